namespace Tumbleforth.Game.Sound;

/// <summary>The game's sound effects; the value is the index of its clip in <see cref="SoundManager"/>.</summary>
public enum Sounds
{
    OpenPanel = 0,
    ClosePanel = 1,
    ButtonClick = 2,
    OnLevelUp = 3,
    NotEnough = 4,
    BoosterActivated = 5,
    OnUpgrade = 6,
    OnFloorUnlocked = 7,
    OnGotMoneyFromTruck = 8,
    RateMePanelAppear = 9,
    GetCoinsReward = 10,
    OnVideoWatched = 11,
}
