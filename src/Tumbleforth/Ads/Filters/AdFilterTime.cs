using System.Globalization;
using Tumbleforth.Ads.Positions;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Framework.Util;
using Tumbleforth.Sdk.Ab;
using Tumbleforth.Sdk.Bridge;

namespace Tumbleforth.Ads.Filters;

/// <summary>
/// Keeps a minimum time between shows. Stored: the Unix time in milliseconds of the last show as
/// decimal text, "0" (or nothing) for none. A clock set back still counts the distance.
/// </summary>
public sealed class AdFilterTime : IAdFilter
{
    public const string Prefix = "AdFilter_Time_";

    private readonly string _key;
    private readonly string _abKey;
    private readonly bool _needResetEverDay;
    private int _intervalTime;

    public AdFilterTime(string name, string? abKey, int defaultTimeInterval, bool needResetEverDay)
    {
        _key = Prefix + "_" + name;
        _abKey = abKey ?? "";
        _intervalTime = defaultTimeInterval;
        _needResetEverDay = needResetEverDay;
    }

    /// <summary>Seconds between shows.</summary>
    public int IntervalTime => _intervalTime;

    public string GetRecordKey() => _key;

    public void UpdateAbContent()
    {
        if (_abKey.Length > 0) _intervalTime = SdkAb.GetAbIntValue(_abKey, _intervalTime);
    }

    /// <summary>The device clock as Unix milliseconds.</summary>
    public static long GetLocalTime() =>
        (World.Current.Services.Clock.UtcNow.ToUniversalTime().Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;

    public bool Filter(AdPosition ad)
    {
        UpdateAbContent();
        var last = LastShow(ad);
        if (_intervalTime <= 0)
        {
            SdkLog.Log(ad.LogTag(), "---AdFilterTime:YES", "---target:0");
            return true;
        }
        var elapsed = Math.Abs(GetLocalTime() - last);
        var allow = (float)_intervalTime * 1000f <= (float)elapsed;
        SdkLog.Log(ad.LogTag(), allow ? "---AdFilterTime:YES" : "---AdFilterTime:NO", "---hasTime:", elapsed / 1000, "'s", "---target:", _intervalTime);
        return allow;
    }

    // A damaged stored time must not block every later check: it counts as no recorded show.
    private long LastShow(AdPosition ad)
    {
        var text = PlayerPrefsMgr.GetString(_key, "0");
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var last)) return last;
        SdkLog.LogWarning(true, ad.LogTag(), "---AdFilterTime: stored last show \"", text, "\" under ", _key, " is not a whole number; treated as no show");
        return 0;
    }

    public void OnShow(AdPosition ad)
    {
        PlayerPrefsMgr.SetString(_key, GetLocalTime().ToString(CultureInfo.InvariantCulture));
        PlayerPrefsMgr.Save();
        SdkLog.Log(ad.LogTag(), "AdFilterTime:,OnShow()");
    }

    public void Reset()
    {
        if (!_needResetEverDay) return;
        PlayerPrefsMgr.SetString(_key, "0");
        PlayerPrefsMgr.Save();
    }
}
