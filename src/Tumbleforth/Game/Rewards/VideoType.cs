namespace Tumbleforth.Game;

/// <summary>The rewards the reward route grants.</summary>
public enum VideoType
{
    OfflineEarnings = 0,
    LevelUp = 1,
    UnlockFloor = 2,
    ReloadBoosters = 3,
}
