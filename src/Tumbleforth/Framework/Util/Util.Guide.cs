using Tumbleforth.Engine.Scene;
using Tumbleforth.Sdk;

namespace Tumbleforth.Framework.Util;

/// <summary>
/// Marks of the rating guides, kept across runs as integers under the game name plus a suffix.
/// They are written to the stored settings directly, not through <see cref="PlayerPrefsMgr"/>,
/// so account hand-over and deletion never touch them (a full wipe still does).
/// </summary>
public static partial class Util
{
    public const string LevelJumpToCloseSuffix = "_LevelJumpToClose";
    public const string GameDurationJumpToCloseSuffix = "_GameDurationJumpToClose";
    public const string LevelFirstGuideSuffix = "_LevelFirstGuide";
    public const string GameDurationFirstGuideSuffix = "_GameDurationFirstGuide";

    /// <summary>The game name from the app configuration; it prefixes the guide marks.</summary>
    public static string GameName => GameConfig.Current.GameName;

    public static void UpdateLevelJumpToClose() => SetFlag(LevelJumpToCloseSuffix);
    public static bool GetLevelJumpToClose() => FlagUnset(LevelJumpToCloseSuffix);
    public static void UpdateGameDurationJumpToClose() => SetFlag(GameDurationJumpToCloseSuffix);
    public static bool GetGameDurationJumpToClose() => FlagUnset(GameDurationJumpToCloseSuffix);
    public static void UpdateLevelFirstGuide() => SetFlag(LevelFirstGuideSuffix);
    public static bool GetLevelFirstGuide() => FlagUnset(LevelFirstGuideSuffix);
    public static void UpdateGameDurationFirstGuide() => SetFlag(GameDurationFirstGuideSuffix);
    public static bool GetGameDurationFirstGuide() => FlagUnset(GameDurationFirstGuideSuffix);

    private static void SetFlag(string suffix) => World.Current.Settings.SetInt(GameName + suffix, 1);

    /// <summary>True while the mark has not been set (absent reads as 0).</summary>
    private static bool FlagUnset(string suffix) => World.Current.Settings.GetInt(GameName + suffix, 0) == 0;
}
