using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game;

/// <summary>Saving and loading the game. Without one registered, a start is a new game and nothing is stored.</summary>
public interface IGameSave
{
    /// <summary>Restores the stored game; false when there was none (a new game).</summary>
    bool LoadSave();
    void Save();
}

/// <summary>The player's level and experience.</summary>
public interface IPlayerLevel
{
    int Lvl { get; }
    void IncreaseExpLvl(double experience);
}

/// <summary>The steps of the first-game guide, in order.</summary>
public enum TutorialStep
{
    Welcome = 0,
    ChoiceTypeFloor = 1,
    AvailableUpgradeFloor = 2,
    ButtonUpgradeFloor = 3,
    LvlUp = 4,
    FinishTutorial = 5,
}

/// <summary>The first-game guide as the factory sees it. Without one registered the guide counts as finished.</summary>
public interface ITutorialGuide
{
    /// <summary>True when the guide is not finished and its current step is <paramref name="step"/>.</summary>
    bool IsUnfinishedAt(TutorialStep step);
    void LaunchStep();
    void CheckFinishStep();
    /// <summary>Whether the level-up button the last step points at can be pressed.</summary>
    bool LevelUpClickable { get; }
    void MarkFinished();
}

/// <summary>The gem balance of the player's account.</summary>
public interface IGemWallet
{
    int Gem { get; }
    void AddGems(int delta);
}

/// <summary>Named one-shot sounds of the game.</summary>
public interface IGameSounds
{
    void Play(string sound);
}

/// <summary>
/// The factory's links to the subsystems built around it. Each resolves to what the running
/// world registered, or to the behaviour of a finished tutorial, no save and a level-1 player.
/// </summary>
public static class GameHooks
{
    public static IGameSave? Save => World.CurrentOrNull?.Find<IGameSave>();
    public static IPlayerLevel Level => World.CurrentOrNull?.Find<IPlayerLevel>() ?? FirstLevel.Instance;
    public static ITutorialGuide? Tutorial => World.CurrentOrNull?.Find<ITutorialGuide>();
    public static IGemWallet Gems => World.CurrentOrNull?.Find<IGemWallet>() ?? StoredGems.Instance;

    public static void PlaySound(string sound)
    {
        var world = World.CurrentOrNull;
        if (world == null) return;
        var sounds = world.Find<IGameSounds>();
        if (sounds != null) { sounds.Play(sound); return; }
        var manager = world.Find<Sound.SoundManager>();
        if (manager != null && Sound.SoundManager.TryParse(sound, out var known)) manager.PlaySound(known);
    }

    public static void Track(string eventName) => World.CurrentOrNull?.Services.Analytics.Record(eventName);

    /// <summary>True when a guide exists, is unfinished and stands at the step.</summary>
    public static bool TutorialAt(TutorialStep step) => Tutorial?.IsUnfinishedAt(step) == true;

    private sealed class FirstLevel : IPlayerLevel
    {
        public static readonly FirstLevel Instance = new();
        public int Lvl => 1;
        public void IncreaseExpLvl(double experience) { }
    }

    /// <summary>The gem count kept in the stored settings under "GemCount".</summary>
    private sealed class StoredGems : IGemWallet
    {
        public const string Key = "GemCount";
        public static readonly StoredGems Instance = new();

        public int Gem => World.Current.Settings.GetInt(Key);

        public void AddGems(int delta)
        {
            var settings = World.Current.Settings;
            settings.SetInt(Key, checked(settings.GetInt(Key) + delta));
            Statistics.Current?.GemsChanged(delta);
            settings.Flush();
        }
    }
}
