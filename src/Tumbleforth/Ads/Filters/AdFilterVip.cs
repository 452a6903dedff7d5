/*
 * Calls the supplied check anew each time a position asks, so a change of VIP status takes effect
 * at the next question.
 */
using Tumbleforth.Ads.Positions;
using Tumbleforth.Sdk.Bridge;

namespace Tumbleforth.Ads.Filters;

/// <summary>Never loads or shows an ad to a VIP player. Stores nothing.</summary>
public sealed class AdFilterVip : IAdFilter
{
    private readonly VipAction? _isVip;

    public AdFilterVip(VipAction? isVip)
    {
        _isVip = isVip;
    }

    public string GetRecordKey() => "vip";

    public bool Filter(AdPosition ad)
    {
        // The constructor accepts a missing check; it throws only here, when the filter is first
        // asked.
        var isVip = _isVip ?? throw new InvalidOperationException(ad.LogTag() + " the VIP filter was made without a VIP check");
        if (!isVip()) return true;
        SdkLog.Log(ad.LogTag(), "is VIP,cannot LoadAd/Show");
        return false;
    }

    public void OnShow(AdPosition ad) { }

    public void Reset() { }
}
