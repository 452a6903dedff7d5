using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game;

/// <summary>
/// The reward route: a reward costs <see cref="GemPrice"/> gems and is granted at once; the floor
/// route costs nothing. It serves the reward buttons bound by name
/// (<see cref="OnClick_ShowRewardedVideo"/>) and the game's panels that ask through
/// <see cref="IRewardRoute"/> with their own grant.
/// </summary>
public sealed class AdsManager : Component, IRewardRoute
{
    public const int GemPrice = 50;

    public static AdsManager In => World.Current.Get<AdsManager>();

    /// <summary>The offline earnings panel; its doubled amount is the reward.</summary>
    public UIGetBonusCoins? offlineEarnings;

    /// <summary>The level-up bonus panel; its doubled amount is the reward.</summary>
    public UIGetBonusCoins? levelUp;

    /// <summary>The booster a booster reward activates; the booster last chosen when not set.</summary>
    public Timer? selectedBooster;

    public VideoType currentVideoType;

    protected override void Awake()
    {
        World.Register(this);
        World.Register<IRewardRoute>(this);
    }

    protected override void OnDestroy()
    {
        var world = World.CurrentOrNull;
        if (world == null) return;
        world.Unregister(this);
        world.Unregister<IRewardRoute>(this);
    }

    /// <summary>
    /// A reward button, its text the reward kind's name (any letter case). With fewer than 50 gems
    /// nothing is granted and a tip says how many are missing; otherwise 50 gems are spent and the reward is granted. False when nothing
    /// was granted (too few gems, or a text that names no reward, which spends nothing either).
    /// </summary>
    public bool OnClick_ShowRewardedVideo(string videoType)
    {
        if (!Enum.TryParse<VideoType>(videoType, ignoreCase: true, out var kind) || !Enum.IsDefined(kind))
        {
            Log.Error("AdsManager->no reward is named '" + videoType + "'");
            return false;
        }
        // A booster still cooling down cannot be activated: the reward only shows what the booster
        // does, so it costs nothing.
        if (kind == VideoType.ReloadBoosters && (selectedBooster ?? BoosterSelection.Selected) is { state: Timer.State.Timer } cooling)
        {
            cooling.OnClick_Activate();
            return false;
        }
        if (!GemRewards.TrySpend(GemPrice)) return false;
        currentVideoType = kind;
        OnRewardedVideoWatched();
        return true;
    }

    /// <summary>A panel asks for its larger payout: paid with gems (the floor needs none), then <paramref name="granted"/> runs once.</summary>
    public void Request(RewardKind kind, Action granted)
    {
        var type = kind switch
        {
            RewardKind.DoubleOfflineEarnings => VideoType.OfflineEarnings,
            RewardKind.DoubleLevelBonus => VideoType.LevelUp,
            RewardKind.UnlockFloor => VideoType.UnlockFloor,
            _ => VideoType.ReloadBoosters,
        };
        if (type != VideoType.UnlockFloor && !GemRewards.TrySpend(GemPrice)) return;
        currentVideoType = type;
        Grant(granted);
    }

    /// <summary>The floor route: the floor being unlocked, granted without gems.</summary>
    public void UnlockFloorFree()
    {
        currentVideoType = VideoType.UnlockFloor;
        OnRewardedVideoWatched();
    }

    /// <summary>Grants the reward of <see cref="currentVideoType"/> on the panels of the scene.</summary>
    public void OnRewardedVideoWatched() => Grant(null);

    private void Grant(Action? granted)
    {
        GameHooks.PlaySound("OnVideoWatched");
        switch (currentVideoType)
        {
            case VideoType.OfflineEarnings:
                PayOut(granted, offlineEarnings);
                AnalyticsManager.SendEventIn(AnalyticsEvent.OfflineEarningsVideoWatched);
                Effects.PlayIn();
                break;
            case VideoType.LevelUp:
                PayOut(granted, levelUp);
                AnalyticsManager.SendEventIn(AnalyticsEvent.LevelUpVideoWatched);
                Effects.PlayIn();
                break;
            case VideoType.UnlockFloor:
                // The floors count the floor's own event when they buy it.
                if (granted != null) granted();
                else World.Find<FloorsManager>()?.OnVideoWatched();
                break;
            case VideoType.ReloadBoosters:
                if (granted != null) granted();
                else (selectedBooster ?? BoosterSelection.Selected)?.OnClick_Activate();
                break;
        }
    }

    private static void PayOut(Action? granted, UIGetBonusCoins? panel)
    {
        if (granted != null)
        {
            granted();
            return;
        }
        if (panel == null) return;
        World.Current.Find<GameManager>()?.rewardPanel?.OpenRewardPanel(panel.adsCoins);
        panel.Node.SetActive(false);
    }
}
