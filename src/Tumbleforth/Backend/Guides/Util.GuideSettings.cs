using Tumbleforth.Backend.Guides;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Framework.Util;

/// <summary>The guide settings records read from the backend; empty at every start of the game.</summary>
public static partial class Util
{
    private sealed class GuideSettings
    {
        public LevelGuideConfigData? Level;
        public GameDurationGuideConfigData? GameDuration;
    }

    private static GuideSettings Guides
    {
        get
        {
            var world = World.Current;
            var s = world.Find<GuideSettings>();
            if (s == null)
            {
                s = new GuideSettings();
                world.Register(s);
            }
            return s;
        }
    }

    /// <summary>Settings of the level trigger; null until the backend answered them.</summary>
    public static LevelGuideConfigData? LevelGuideConfigData
    {
        get => Guides.Level;
        set => Guides.Level = value;
    }

    /// <summary>Settings of the play-time trigger; null until the backend answered them.</summary>
    public static GameDurationGuideConfigData? GameDurationGuideConfigData
    {
        get => Guides.GameDuration;
        set => Guides.GameDuration = value;
    }
}
