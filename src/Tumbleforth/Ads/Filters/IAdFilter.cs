using Tumbleforth.Ads.Positions;

namespace Tumbleforth.Ads.Filters;

/// <summary>A rule a position asks before it loads or shows an ad.</summary>
public interface IAdFilter
{
    /// <summary>True: the ad may go ahead.</summary>
    bool Filter(AdPosition ad);

    /// <summary>An ad of the position was shown.</summary>
    void OnShow(AdPosition ad);

    /// <summary>The stored key of the rule's state.</summary>
    string GetRecordKey();

    /// <summary>A new day began.</summary>
    void Reset();
}

/// <summary>Whether the player is a VIP (who never sees ads).</summary>
public delegate bool VipAction();
