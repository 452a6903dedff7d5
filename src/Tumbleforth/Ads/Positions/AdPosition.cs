using Tumbleforth.Ads.Filters;
using Tumbleforth.Framework.Util;
using Tumbleforth.Sdk.Bridge;
using Tumbleforth.Sdk.Facade;
using SdkApi = Tumbleforth.Sdk.Facade.Sdk;

namespace Tumbleforth.Ads.Positions;

/// <summary>
/// A named ad placement with the id the native layer knows it by. It hears the native layer's
/// callbacks for its own id only, handles them on the main thread, tells its listeners, counts
/// its impressions per day and asks its filters before loading or showing.
/// Callbacks of a shown ad are expected only inside the window a show request opens.
/// </summary>
public abstract class AdPosition
{
    public const string Prefix = "Daily_Count_";

    private readonly SdkAction.OnAction _onAction;
    private readonly List<AdAction> _adActions = new();
    private readonly Loom _loom;

    protected readonly string _key;

    /// <summary>Callbacks of a shown ad are expected: set by a show request, cleared by close or failure.</summary>
    protected bool _canCallBack;

    protected AdPosition(string name, int positionId)
    {
        PositionId = positionId;
        Name = name;
        _key = Prefix + name;
        dailyCount = PlayerPrefsMgr.GetInt(_key, 0);
        // Callbacks may arrive on a native thread; they only go onto this world's main-thread queue.
        _loom = Loom.Current;
        _onAction = OnAction;
        SdkApi.addAction(_onAction);
    }

    public int PositionId { get; }
    public string Name { get; }

    /// <summary>Asked in order; made on the first <see cref="AddAdFilter"/>.</summary>
    public List<IAdFilter>? AdFilters { get; private set; }

    /// <summary>Impressions counted today (stored under "Daily_Count_" + name).</summary>
    public int dailyCount { get; private set; }

    /// <summary>Whether callbacks of a shown ad are expected now.</summary>
    public bool CanCallBack => _canCallBack;

    /// <summary>"[" + class name + ",name:" + name + ",pId:" + id + "]", the start of this position's log lines.</summary>
    public abstract string LogTag();

    protected string Tag(string className) => "[" + className + ",name:" + Name + ",pId:" + PositionId + "]";

    public void setCanCallBack(bool can) => _canCallBack = can;

    public void LoadAd() => SdkAd.LoadAd(PositionId);

    public bool HadCache() => SdkAd.HadCache(PositionId);

    public AdPosition AddAdFilter(params IAdFilter[] filters)
    {
        AdFilters ??= new List<IAdFilter>();
        AdFilters.AddRange(filters);
        return this;
    }

    /// <summary>Whether an ad may be loaded; the kinds that load ahead narrow or widen this.</summary>
    public virtual bool CheckFilter4Load() => true;

    /// <summary>Asks each filter in order and stops at the first refusal (later filters are not asked).</summary>
    public bool CheckFilter4Show()
    {
        if (AdFilters == null || AdFilters.Count == 0) return true;
        foreach (var f in AdFilters)
        {
            if (!f.Filter(this)) return false;
        }
        return true;
    }

    /// <summary>The load check of banner, native and full-screen ads: only the VIP filters are asked.</summary>
    protected bool CheckVipFilters()
    {
        if (AdFilters == null) return true;
        foreach (var f in AdFilters)
        {
            if (f is AdFilterVip && !f.Filter(this)) return false;
        }
        return true;
    }

    /// <summary>An impression: today's count grows and every filter hears of it.</summary>
    public void OnFilterShow()
    {
        dailyCount++;
        PlayerPrefsMgr.SetInt(_key, dailyCount);
        PlayerPrefsMgr.Save();
        if (AdFilters == null) return;
        foreach (var f in AdFilters) f.OnShow(this);
    }

    /// <summary>A new day: today's count starts again and every filter resets.</summary>
    public void OnNewDay()
    {
        dailyCount = 0;
        PlayerPrefsMgr.SetInt(_key, 0);
        PlayerPrefsMgr.Save();
        if (AdFilters == null) return;
        foreach (var f in AdFilters) f.Reset();
    }

    public void AddAdListener(AdAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _adActions.Add(action);
    }

    public void RemoveAdListener(AdAction action) => _adActions.Remove(action);

    // ---- native callbacks ----

    private void OnAction(string key, int intValue, string strValue)
    {
        if (intValue != PositionId) return;
        _loom.Queue(() => Handle(key));
    }

    private void Handle(string key)
    {
        if (Is(key, SdkConst.AD_ON_AD_LOADED)) onAdLoaded();
        else if (Is(key, SdkConst.AD_ON_AD_EXPANDED)) onAdExpanded();
        else if (Is(key, SdkConst.AD_ON_AD_COLLAPSED)) onAdCollapsed();
        else if (!_canCallBack) return; // outside the window: dropped whole
        else if (Is(key, SdkConst.AD_ON_AD_FAILED))
        {
            Tell(AdType.AdFail);
            onAdFailed();
            _canCallBack = false;
        }
        else if (Is(key, SdkConst.AD_ON_AD_VIDEO_STARTED)) onAdVideoStarted();
        else if (Is(key, SdkConst.AD_ON_AD_VIDEO_COMPLETE)) onAdVideoComplete();
        else if (Is(key, SdkConst.AD_ON_AD_SHOW))
        {
            Tell(AdType.AdShow);
            onAdShow();
        }
        else if (Is(key, SdkConst.AD_ON_AD_CLICKED))
        {
            Tell(AdType.AdClick);
            onAdClicked();
        }
        else if (Is(key, SdkConst.AD_ON_AD_REWARD_VERIFY))
        {
            Tell(AdType.AdReward);
            onAdReward();
        }
        else if (Is(key, SdkConst.AD_ON_AD_CLOSED))
        {
            Tell(AdType.AdClose);
            onAdClosed();
            _canCallBack = false;
        }
    }

    private static bool Is(string key, string callback) => string.Equals(key, callback, StringComparison.OrdinalIgnoreCase);

    private void Tell(AdType type)
    {
        foreach (var a in _adActions.ToArray()) a(PositionId, type);
    }

    protected virtual void onAdLoaded() { }
    protected virtual void onAdFailed() { }
    protected virtual void onAdExpanded() { }
    protected virtual void onAdCollapsed() { }
    protected virtual void onAdVideoStarted() { }
    protected virtual void onAdVideoComplete() { }
    protected virtual void onAdShow() => OnFilterShow();
    protected virtual void onAdClicked() { }
    protected virtual void onAdClosed() { }
    protected virtual void onAdReward() { }
}
