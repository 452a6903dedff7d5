/*
 * Drives one banner through two flags: one remembers that the native banner was requested, the
 * other that it is on screen. PreShow only loads ahead once the VIP filters agree. SetVisible asks
 * the full filter list, sends the layout with the first show and afterwards only toggles
 * visibility, so margins must be set before that first show. Hiding closes the callback window, so
 * show or click callbacks handled later are dropped.
 */
using System.Text.Json.Nodes;
using Tumbleforth.Ads.Filters;
using Tumbleforth.Sdk.Bridge;

namespace Tumbleforth.Ads.Positions;

/// <summary>A banner at the top or bottom of the screen: requested once, then shown and hidden.</summary>
public sealed class BannerAd : AdPosition
{
    /// <summary>
    /// Set by the first show that passes the filters and never cleared, so Load2ShowBanner is
    /// called once per object; PreShow does not set it.
    /// </summary>
    private bool _hasLoading;
    private bool _hasVisible;
    private readonly bool _isTop;
    private int _marginLeft, _marginRight, _marginTop, _marginBottom;

    public BannerAd(string name, int positionId, bool isTop) : base(name, positionId)
    {
        _isTop = isTop;
    }

    public override string LogTag() => Tag(nameof(BannerAd));

    public new BannerAd AddAdFilter(params IAdFilter[] filters)
    {
        base.AddAdFilter(filters);
        return this;
    }

    /// <summary>Margins in pixels of the native layer.</summary>
    public void setMargin(int left, int top, int right, int bottom)
    {
        _marginLeft = left;
        _marginTop = top;
        _marginRight = right;
        _marginBottom = bottom;
    }

    public override bool CheckFilter4Load() => CheckVipFilters();

    public bool PreShow()
    {
        if (!CheckFilter4Load()) return false;
        LoadAd();
        return true;
    }

    public bool HasVisible() => _hasVisible;

    public void SetVisible(bool visible, AdEvent? adEvent = null)
    {
        if (visible == _hasVisible)
        {
            SdkLog.Log(LogTag(), "visible:", visible, ",hasVisible:", _hasVisible);
            return;
        }
        if (visible)
        {
            // A refusal leaves both flags as they were, so the same call can be tried again later.
            if (!CheckFilter4Show()) return;
            _hasVisible = true;
            var ev = (adEvent ?? new AdEvent()).Put1(Name);
            if (!_hasLoading)
            {
                var layout = new JsonObject
                {
                    ["isTop"] = _isTop,
                    ["marginLeft"] = _marginLeft,
                    ["marginRight"] = _marginRight,
                    ["marginTop"] = _marginTop,
                    ["marginBottom"] = _marginBottom,
                    ["event"] = ev.ToJson(),
                };
                // The window opens before the request, so callbacks the request brings about are
                // not dropped.
                _canCallBack = true;
                SdkAd.Load2ShowBanner(PositionId, layout.ToJsonString());
            }
            _hasLoading = true;
            _canCallBack = true;
            SdkAd.SetBannerVisible(PositionId, true);
        }
        else
        {
            SdkLog.Log(LogTag(), "SetBannerVisible: false");
            SdkAd.SetBannerVisible(PositionId, false);
            _hasVisible = false;
            _canCallBack = false;
        }
    }
}
