/*
 * Names the custom analytics events; AnalyticsManager uses each value as an index into the enum's
 * name array, so values must run from 0 without gaps or duplicates.
 */
namespace Tumbleforth.Game;

#pragma warning disable CA1707 // the names are the analytics event names as sent
/// <summary>The game's analytics events; the member's name is the name sent.</summary>
public enum AnalyticsEvent
{
    x2BoostVideoWatched = 0,
    LevelUpVideoWatched = 1,
    OfflineEarningsVideoWatched = 2,
    OfflineEarningsGetCoinsWithoutVideo = 3,
    UnlockFloorVideo = 4,
    unlockFloorCoins = 5,
    /// <summary>
    /// If value 5 were removed, index 6 would hold LevelUp, and this event would be sent under that
    /// name.
    /// </summary>
    FloorUpgraded = 6,
    LevelUp = 7,
    DeliveryUpgraded = 8,
    OfflineEarningsHUDOpen = 9,
    LevelUpHUDOpen = 10,
    X1Choosed = 11,
    X10Choosed = 12,
    X100Choosed = 13,
    MaxChoosed = 14,
    VideoBoosterUsedProductionSpeed = 15,
    VideoBoosterUsedProfitValue = 16,
    VideoBoosterUsedTruckDeliveryTime = 17,
}
#pragma warning restore CA1707
