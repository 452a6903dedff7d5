using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game;

/// <summary>
/// The reward route: a reward button costs <see cref="GemPrice"/> gems and grants its reward at
/// once; the floor route grants without gems. The panels and the booster it pays out on are
/// set by the scene (or by the panel that offers the reward, just before it asks).
/// </summary>
public sealed class AdsManager : Component
{
    public const int GemPrice = 50;

    public static AdsManager In => World.Current.Get<AdsManager>();

    public IRewardBonusPanel? offlineEarnings;
    public IRewardBonusPanel? levelUp;
    public IRewardBooster? selectedBooster;
    public IRewardFloorRoute? floors;
    public VideoType currentVideoType;

    protected override void Awake() => World.Register(this);

    protected override void OnDestroy() => World.CurrentOrNull?.Unregister(this);

    /// <summary>
    /// A reward button, its text the reward kind's name (any letter case). With fewer than 50 gems
    /// nothing happens; otherwise 50 gems are spent and the reward is granted. False when nothing
    /// was granted (too few gems, or a text that names no reward, which also spends nothing).
    /// </summary>
    public bool OnClick_ShowRewardedVideo(string videoType)
    {
        var gems = GameHooks.Gems;
        if (gems.Gem < GemPrice) return false;
        if (!Enum.TryParse<VideoType>(videoType, ignoreCase: true, out var kind) || !Enum.IsDefined(kind))
        {
            Engine.Logging.Log.Error("AdsManager->no reward is named '" + videoType + "'");
            return false;
        }
        gems.AddGems(-GemPrice);
        currentVideoType = kind;
        OnRewardedVideoWatched();
        return true;
    }

    /// <summary>The floor route: the floor being unlocked, granted without gems.</summary>
    public void UnlockFloorFree()
    {
        currentVideoType = VideoType.UnlockFloor;
        OnRewardedVideoWatched();
    }

    /// <summary>Grants the reward of <see cref="currentVideoType"/>.</summary>
    public void OnRewardedVideoWatched()
    {
        GameHooks.PlaySound("OnVideoWatched");
        switch (currentVideoType)
        {
            case VideoType.OfflineEarnings:
                OpenReward(offlineEarnings);
                AnalyticsManager.SendEventIn(AnalyticsEvent.OfflineEarningsVideoWatched);
                Effects.PlayIn();
                break;
            case VideoType.LevelUp:
                OpenReward(levelUp);
                AnalyticsManager.SendEventIn(AnalyticsEvent.LevelUpVideoWatched);
                Effects.PlayIn();
                break;
            case VideoType.UnlockFloor:
                (floors ?? World.Find<IRewardFloorRoute>())?.OnVideoWatched();
                AnalyticsManager.SendEventIn(AnalyticsEvent.UnlockFloorVideo);
                break;
            case VideoType.ReloadBoosters:
                selectedBooster?.OnClick_Activate();
                break;
        }
    }

    private static void OpenReward(IRewardBonusPanel? panel)
    {
        if (panel == null) return;
        World.Current.Find<GameManager>()?.rewardPanel?.OpenRewardPanel(panel.adsCoins);
    }
}
