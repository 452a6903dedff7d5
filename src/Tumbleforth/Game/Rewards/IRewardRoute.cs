using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game;

/// <summary>What a granted reward unlocks.</summary>
public enum RewardKind
{
    UnlockFloor,
    DoubleLevelBonus,
    DoubleOfflineEarnings,
    Booster,
}

/// <summary>
/// The paid route to the larger variant of a payout (a doubled bonus, a booster). The route
/// calls <c>granted</c> once when the player paid; a refused or cancelled request never calls it.
/// </summary>
public interface IRewardRoute
{
    void Request(RewardKind kind, Action granted);
}

public static class RewardRoute
{
    /// <summary>The route the running world registered; without one a request grants nothing.</summary>
    public static IRewardRoute Current => World.CurrentOrNull?.Find<IRewardRoute>() ?? NoRoute.Instance;

    private sealed class NoRoute : IRewardRoute
    {
        public static readonly NoRoute Instance = new();
        public void Request(RewardKind kind, Action granted) =>
            Engine.Logging.Log.Info("reward: no reward route for " + kind);
    }
}
