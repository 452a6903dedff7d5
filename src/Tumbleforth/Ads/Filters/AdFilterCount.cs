using Tumbleforth.Ads.Positions;
using Tumbleforth.Framework.Util;
using Tumbleforth.Sdk.Ab;
using Tumbleforth.Sdk.Bridge;

namespace Tumbleforth.Ads.Filters;

/// <summary>
/// Skips a number of chances after each show: with an interval of 3 the position gets an ad at
/// the first chance and then at every fourth. Stored: -1 (or nothing) before any show, else the
/// chances refused since the last show.
/// </summary>
public sealed class AdFilterCount : IAdFilter
{
    public const string Prefix = "AdFilter_Count_";

    private readonly string _key;
    private readonly string _abKey;
    private readonly bool _needResetEverDay;
    private int _intervalCount;

    public AdFilterCount(string name, string? abKey, int defaultIntervalCount, bool needResetEverDay)
    {
        _key = Prefix + "_" + name;
        _abKey = abKey ?? "";
        _intervalCount = defaultIntervalCount;
        _needResetEverDay = needResetEverDay;
    }

    public int IntervalCount => _intervalCount;

    public string GetRecordKey() => _key;

    /// <summary>The threshold follows the A/B value when one is known.</summary>
    public void UpdateAbContent()
    {
        if (_abKey.Length > 0) _intervalCount = SdkAb.GetAbIntValue(_abKey, _intervalCount);
    }

    public bool Filter(AdPosition ad)
    {
        UpdateAbContent();
        if (_intervalCount <= 0)
        {
            SdkLog.Log(ad.LogTag(), "---AdFilterCount:YES", "---target:0");
            return true;
        }
        var count = PlayerPrefsMgr.GetInt(_key, -1);
        if (count == -1)
        {
            SdkLog.Log(ad.LogTag(), "---AdFilterCount:YES(Never)");
            return true;
        }
        if (count >= _intervalCount)
        {
            SdkLog.Log(ad.LogTag(), "---AdFilterCount:YES", "---hasCount:", count, "---target:", _intervalCount);
            return true;
        }
        PlayerPrefsMgr.SetInt(_key, count + 1);
        PlayerPrefsMgr.Save();
        SdkLog.Log(ad.LogTag(), "---AdFilterCount:NO", "---hasCount:", count + 1, "---target:", _intervalCount);
        return false;
    }

    public void OnShow(AdPosition ad)
    {
        PlayerPrefsMgr.SetInt(_key, 0);
        PlayerPrefsMgr.Save();
        SdkLog.Log(ad.LogTag(), "AdFilterCount:OnShow()");
    }

    public void Reset()
    {
        if (!_needResetEverDay) return;
        PlayerPrefsMgr.SetInt(_key, -1);
        PlayerPrefsMgr.Save();
    }
}
