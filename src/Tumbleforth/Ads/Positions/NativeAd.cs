/*
 * Keeps a rectangle and a visible flag on the game side and passes changes to the native layer.
 * updateXyWh works whether the ad is shown or hidden and sends only when a value differs.
 * Load2Show requests the ad and then goes through SetVisible, which asks the filters, opens the
 * callback window and sends a rectangle that is still unsent.
 */
using System.Text.Json.Nodes;
using Tumbleforth.Ads.Filters;
using Tumbleforth.Sdk.Bridge;

namespace Tumbleforth.Ads.Positions;

/// <summary>A native ad drawn by the native layer in a rectangle the game keeps up to date.</summary>
public sealed class NativeAd : AdPosition
{
    private bool _hasVisible;
    private int _x, _y, _w, _h;
    /// <summary>
    /// Starts true so that a first show without any earlier updateXyWh call still sends the
    /// rectangle, then 0, 0, 0, 0.
    /// </summary>
    private bool _change = true;

    public NativeAd(string name, int positionId) : base(name, positionId) { }

    public override string LogTag() => Tag(nameof(NativeAd));

    public new NativeAd AddAdFilter(params IAdFilter[] filters)
    {
        base.AddAdFilter(filters);
        return this;
    }

    public override bool CheckFilter4Load() => CheckVipFilters();

    /// <summary>Keeps the rectangle and sends it when it changed.</summary>
    public void updateXyWh(int x, int y, int w, int h)
    {
        // After (10, 20, 300, 250) the same four values send nothing; a height of 260 sends all
        // four again.
        _change = x != _x || y != _y || w != _w || h != _h;
        _x = x;
        _y = y;
        _w = w;
        _h = h;
        SendRect();
    }

    private void SendRect()
    {
        if (!_change) return;
        _change = false;
        var rect = new JsonObject { ["x"] = _x, ["y"] = _y, ["w"] = _w, ["h"] = _h };
        SdkAd.UpdateNativeXyWh(PositionId, rect.ToJsonString());
    }

    public bool PreShow()
    {
        if (!CheckFilter4Load()) return false;
        LoadAd();
        return true;
    }

    public void Load2Show(AdEvent? adEvent = null)
    {
        // Put1 throws if the event already holds ext_key1, so each call needs a fresh event.
        var ev = (adEvent ?? new AdEvent()).Put1(Name);
        SdkAd.Load2ShowNative(PositionId, ev.ToString());
        SetVisible(true);
    }

    public bool HasVisible() => _hasVisible;

    public void SetVisible(bool visible)
    {
        if (visible == _hasVisible)
        {
            SdkLog.Log(LogTag(), "visible:", visible, ",hasVisible:", _hasVisible);
            return;
        }
        if (visible)
        {
            if (!CheckFilter4Show()) return;
            _hasVisible = true;
            _canCallBack = true;
            SdkAd.SetNativteVisible(PositionId, true);
            SendRect();
        }
        else
        {
            SdkLog.Log(LogTag(), "SetNativteVisible: false");
            SdkAd.SetNativteVisible(PositionId, false);
            _hasVisible = false;
            _canCallBack = false;
        }
    }

    public void CloseAd() => SdkAd.CloseAd(PositionId, "");

    public bool IsFillView() => SdkAd.IsNativeAdFillView(PositionId);
}
