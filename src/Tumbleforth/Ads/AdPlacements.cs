using Tumbleforth.Ads.Filters;
using Tumbleforth.Ads.Positions;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Framework.Time;

namespace Tumbleforth.Ads;

/// <summary>
/// The app's ad placements, made in one place: a top banner, a full-screen ad, a rewarded video,
/// a native ad and an app-open ad, each with its name, id and filters (thresholds follow the A/B
/// values under the keys below, with these defaults). A new day of the server clock starts every
/// position's daily count and filters afresh. No game flow shows ads; this is ready to be called.
/// </summary>
public sealed class AdPlacements
{
    public const int BannerId = 1;
    public const int FullId = 2;
    public const int RewardId = 3;
    public const int NativeId = 4;
    public const int OpenId = 5;

    public const string BannerName = "banner";
    public const string FullName = "interstitial";
    public const string RewardName = "reward";
    public const string NativeName = "native";
    public const string OpenName = "app_open";

    // A/B keys of the thresholds.
    public const string FullFirstNoShowKey = "ad_full_first_no_show";
    public const string FullIntervalCountKey = "ad_full_interval_count";
    public const string FullIntervalTimeKey = "ad_full_interval_time";
    public const string NativeIntervalTimeKey = "ad_native_interval_time";
    public const string OpenFirstNoShowKey = "ad_open_first_no_show";
    public const string OpenIntervalTimeKey = "ad_open_interval_time";

    private Func<bool> _isVip = static () => false;

    private AdPlacements()
    {
        VipAction vip = () => _isVip();
        Banner = new BannerAd(BannerName, BannerId, isTop: true)
            .AddAdFilter(new AdFilterVip(vip));
        // Not on the very first chance of a player's life, then every other chance and at most every 30 s.
        Full = new FullAd(FullName, FullId)
            .AddAdFilter(
                new AdFilterVip(vip),
                new AdFilterFirstNoShow(FullName, FullFirstNoShowKey, 1, needResetEverDay: false),
                new AdFilterCount(FullName, FullIntervalCountKey, 1, needResetEverDay: true),
                new AdFilterTime(FullName, FullIntervalTimeKey, 30, needResetEverDay: false));
        // The player asks for a rewarded video: nothing stands in the way.
        Reward = new RewardAd(RewardName, RewardId);
        Native = new NativeAd(NativeName, NativeId)
            .AddAdFilter(
                new AdFilterVip(vip),
                new AdFilterTime(NativeName, NativeIntervalTimeKey, 30, needResetEverDay: false));
        // Not at the first start, then at most once a minute.
        Open = new OpenAd(OpenName, OpenId)
            .AddAdFilter(
                new AdFilterVip(vip),
                new AdFilterFirstNoShow(OpenName, OpenFirstNoShowKey, 1, needResetEverDay: false),
                new AdFilterTime(OpenName, OpenIntervalTimeKey, 60, needResetEverDay: false));
        All = [Banner, Full, Reward, Native, Open];
    }

    public BannerAd Banner { get; }
    public FullAd Full { get; }
    public RewardAd Reward { get; }
    public NativeAd Native { get; }
    public OpenAd Open { get; }

    /// <summary>Every position, in the order made.</summary>
    public IReadOnlyList<AdPosition> All { get; }

    /// <summary>Whether the player is a VIP; nobody is unless the game says so.</summary>
    public Func<bool> IsVip
    {
        get => _isVip;
        set => _isVip = value ?? (static () => false);
    }

    /// <summary>The running world's placements, made on first use and tied to the server clock's new day.</summary>
    public static AdPlacements instance
    {
        get
        {
            var world = World.Current;
            var p = world.Find<AdPlacements>();
            if (p != null) return p;
            p = new AdPlacements();
            world.Register(p);
            SDateManager.instance.AddNewDayCallback(p.OnNewDay);
            return p;
        }
    }

    /// <summary>A new day: every position's count and filters start again.</summary>
    public void OnNewDay()
    {
        foreach (var p in All) p.OnNewDay();
    }
}
