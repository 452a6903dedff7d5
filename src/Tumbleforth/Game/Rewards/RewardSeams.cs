namespace Tumbleforth.Game;

/// <summary>A bonus panel (offline earnings, level-up) whose larger payout the reward route grants.</summary>
public interface IRewardBonusPanel
{
    /// <summary>The larger payout on offer.</summary>
    double adsCoins { get; }
}

/// <summary>The booster a reward activates (or restarts when it is running).</summary>
public interface IRewardBooster
{
    void OnClick_Activate();
}

/// <summary>The floor being unlocked, bought for its reward-route price.</summary>
public interface IRewardFloorRoute
{
    void OnVideoWatched();
}
