/*
 * Holds back an ad position's first chances by keeping a count of checks in the stored
 * preferences. Filter refreshes the threshold, raises the count and compares the two; showing an
 * ad leaves the count alone, and Reset clears it only for filters built to restart daily.
 */
using Tumbleforth.Ads.Positions;
using Tumbleforth.Framework.Util;
using Tumbleforth.Sdk.Ab;
using Tumbleforth.Sdk.Bridge;

namespace Tumbleforth.Ads.Filters;

/// <summary>
/// Refuses the first chances: with 2, the first two checks are refused and every later one
/// passes. Stored: how many times the filter has been asked.
/// </summary>
public sealed class AdFilterFirstNoShow : IAdFilter
{
    public const string Prefix = "AdFilter_First_";

    private readonly string _key;
    private readonly string _abKey;
    private readonly bool _needResetEverDay;
    private int _firstNoShowTimes;

    public AdFilterFirstNoShow(string name, string? abKey, int defaultNoShowTimes, bool needResetEverDay)
    {
        // Prefix already ends in an underscore, so "app_open" gives "AdFilter_First__app_open";
        // another spelling would lose the stored counts.
        _key = Prefix + "_" + name;
        _abKey = abKey ?? "";
        _firstNoShowTimes = defaultNoShowTimes;
        _needResetEverDay = needResetEverDay;
    }

    public int FirstNoShowTimes => _firstNoShowTimes;

    public string GetRecordKey() => _key;

    public void UpdateAbContent()
    {
        if (_abKey.Length > 0) _firstNoShowTimes = SdkAb.GetAbIntValue(_abKey, _firstNoShowTimes);
    }

    public bool Filter(AdPosition ad)
    {
        UpdateAbContent();
        // Counted before the threshold is looked at, so checks made while it is 0 still count if
        // it rises later.
        var checks = PlayerPrefsMgr.GetInt(_key, 0) + 1;
        PlayerPrefsMgr.SetInt(_key, checks);
        PlayerPrefsMgr.Save();
        if (_firstNoShowTimes <= 0)
        {
            SdkLog.Log(ad.LogTag(), "---AdFilterFirstNoShow:YES", "---target:0");
            return true;
        }
        // With a threshold of 1, check 1 is refused (1 > 1 fails) and check 2 passes.
        var allow = checks > _firstNoShowTimes;
        SdkLog.Log(ad.LogTag(), allow ? "---AdFilterFirstNoShow:YES" : "---AdFilterFirstNoShow:NO", "---hadCheckTimes:", checks, "---target:", _firstNoShowTimes);
        return allow;
    }

    public void OnShow(AdPosition ad) { }

    public void Reset()
    {
        if (!_needResetEverDay) return;
        PlayerPrefsMgr.SetInt(_key, 0);
        PlayerPrefsMgr.Save();
    }
}
