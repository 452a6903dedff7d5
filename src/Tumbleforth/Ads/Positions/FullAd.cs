using Tumbleforth.Ads.Filters;

namespace Tumbleforth.Ads.Positions;

/// <summary>A full-screen ad between two moments of play; the caller hears when it closes.</summary>
public sealed class FullAd : AdPosition
{
    private Action? _closeAction;

    public FullAd(string name, int positionId) : base(name, positionId) { }

    public override string LogTag() => Tag(nameof(FullAd));

    public new FullAd AddAdFilter(params IAdFilter[] filters)
    {
        base.AddAdFilter(filters);
        return this;
    }

    public override bool CheckFilter4Load() => CheckVipFilters();

    /// <summary>Reports the page where an ad could show, then loads one when allowed.</summary>
    public bool PreShow(AdEvent? adEvent = null)
    {
        var ev = (adEvent ?? new AdEvent()).Put1(Name);
        SdkAd.AdPageShow(PositionId, ev);
        if (!CheckFilter4Load()) return false;
        LoadAd();
        return true;
    }

    /// <summary>Shows an ad when the filters allow and the native layer agrees; closeAction runs when it closes.</summary>
    public bool CheckShow(Action? closeAction, AdEvent? adEvent = null)
    {
        if (!CheckFilter4Show())
        {
            _canCallBack = false;
            return false;
        }
        var ev = (adEvent ?? new AdEvent()).Put1(Name);
        _canCallBack = true;
        if (SdkAd.ShowOrLoadAd(PositionId, ev))
        {
            _closeAction = closeAction;
            return true;
        }
        _canCallBack = false;
        return false;
    }

    public int GetFullAdTimes() => SdkAd.GetFullAdTimes();

    protected override void onAdClosed()
    {
        var a = _closeAction;
        _closeAction = null;
        a?.Invoke();
    }
}
