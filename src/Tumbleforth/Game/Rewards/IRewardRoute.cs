using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game;

/// <summary>What a granted reward unlocks.</summary>
public enum RewardKind
{
    UnlockFloor,
    DoubleLevelBonus,
    DoubleOfflineEarnings,
    Booster,
    ReloadBoosters,
}

/// <summary>
/// The paid route to the larger variant of a payout (a doubled bonus, a booster). The route
/// calls <c>granted</c> once when the player paid; a refused request never calls it.
/// </summary>
public interface IRewardRoute
{
    void Request(RewardKind kind, Action granted);
}

public static class RewardRoute
{
    /// <summary>
    /// The route of the running world: a registered one, else the gem-paid <see cref="AdsManager"/>
    /// of the scene, else none (a request then grants nothing).
    /// </summary>
    public static IRewardRoute Current
    {
        get
        {
            var world = World.CurrentOrNull;
            if (world?.Find<IRewardRoute>() is { } route) return route;
            if (world?.Find<AdsManager>() is { } ads) return new GemRoute(ads);
            return NoRoute.Instance;
        }
    }

    /// <summary>Asks the gem-paid route; the grant runs through the booster seam it pays out on.</summary>
    private sealed class GemRoute(AdsManager ads) : IRewardRoute
    {
        public void Request(RewardKind kind, Action granted)
        {
            var grant = new Grant(granted);
            switch (kind)
            {
                case RewardKind.UnlockFloor:
                    granted();
                    return;
                case RewardKind.DoubleLevelBonus:
                    ads.levelUp = grant;
                    if (ads.OnClick_ShowRewardedVideo(nameof(VideoType.LevelUp))) grant.Fire();
                    return;
                case RewardKind.DoubleOfflineEarnings:
                    ads.offlineEarnings = grant;
                    if (ads.OnClick_ShowRewardedVideo(nameof(VideoType.OfflineEarnings))) grant.Fire();
                    return;
                default:
                    ads.selectedBooster = grant;
                    ads.OnClick_ShowRewardedVideo(nameof(VideoType.ReloadBoosters));
                    return;
            }
        }
    }

    /// <summary>
    /// One grant: as a booster it runs the grant when activated; as a bonus panel it offers no
    /// amount of its own (the panel's grant opens the reward panel itself) and runs once.
    /// </summary>
    private sealed class Grant(Action granted) : IRewardBooster, IRewardBonusPanel
    {
        private bool _done;
        public double adsCoins => 0;
        public void OnClick_Activate() => Fire();

        public void Fire()
        {
            if (_done) return;
            _done = true;
            granted();
        }
    }

    private sealed class NoRoute : IRewardRoute
    {
        public static readonly NoRoute Instance = new();
        public void Request(RewardKind kind, Action granted) =>
            Engine.Logging.Log.Info("reward: no reward route for " + kind);
    }
}
