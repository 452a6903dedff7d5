namespace Tumbleforth.Ads.Positions;

/// <summary>What happened to an ad of a position, as its listeners are told.</summary>
public enum AdType
{
    AdShow = 0,
    AdReward = 1,
    AdClose = 2,
    AdFail = 3,
    AdClick = 4,
}

/// <summary>A listener of a position: (position id, what happened).</summary>
public delegate void AdAction(int positionId, AdType type);
