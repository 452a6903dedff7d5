using Tumbleforth.Ads.Filters;

namespace Tumbleforth.Ads.Positions;

/// <summary>A rewarded video: the reward action runs on the verified reward, the fail action on a failure.</summary>
public sealed class RewardAd : AdPosition
{
    private bool _hasPerShow;
    private Action? _rewardAction;
    private Action? _failAction;

    public RewardAd(string name, int positionId) : base(name, positionId) { }

    public override string LogTag() => Tag(nameof(RewardAd));

    public new RewardAd AddAdFilter(params IAdFilter[] filters)
    {
        base.AddAdFilter(filters);
        return this;
    }

    public bool IsCanShow() => CheckFilter4Show();

    /// <summary>Reports the page offering the video and loads one.</summary>
    public void PreShow(AdEvent? adEvent = null)
    {
        var ev = (adEvent ?? new AdEvent()).Put1(Name);
        SdkAd.AdPageShow(PositionId, ev);
        _hasPerShow = true;
        SdkAd.LoadRewardAd(PositionId);
    }

    public void LoadRewardAd() => SdkAd.LoadRewardAd(PositionId);

    /// <summary>Shows a loaded video; when the native layer refuses, neither action will ever run.</summary>
    public void ShowRewardAd(Action? rewardAction, Action? failAction, AdEvent? adEvent = null)
    {
        var ev = (adEvent ?? new AdEvent()).Put1(Name);
        if (_hasPerShow) SdkAd.AdPageClick(PositionId, ev);
        _hasPerShow = false;
        _canCallBack = true;
        if (SdkAd.ShowRewardAd(PositionId, ev))
        {
            _rewardAction = rewardAction;
            _failAction = failAction;
        }
        else
        {
            _canCallBack = false;
        }
    }

    /// <summary>Loads and shows in one request.</summary>
    public void Load2ShowRewardAd(Action? rewardAction, Action? failAction, AdEvent? adEvent = null)
    {
        var ev = (adEvent ?? new AdEvent()).Put1(Name);
        if (_hasPerShow) SdkAd.AdPageClick(PositionId, ev);
        _hasPerShow = false;
        _rewardAction = rewardAction;
        _failAction = failAction;
        _canCallBack = true;
        SdkAd.Load2ShowRewardAd(PositionId, ev);
    }

    public int GetRewardAdTimes() => SdkAd.GetRewardAdTimes();

    protected override void onAdReward()
    {
        var a = _rewardAction;
        _rewardAction = null;
        _failAction = null;
        a?.Invoke();
    }

    protected override void onAdFailed()
    {
        var a = _failAction;
        _rewardAction = null;
        _failAction = null;
        a?.Invoke();
    }
}
