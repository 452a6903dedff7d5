/*
 * Splits the decision from the show: PreShow asks the full filter list and remembers the answer,
 * and CheckShow relies on that answer without asking again. The close action is kept only when the
 * native layer accepts the show, and it runs when the close callback is handled.
 */
using Tumbleforth.Ads.Filters;

namespace Tumbleforth.Ads.Positions;

/// <summary>An ad shown when the app opens: the filters decide at loading, the show follows a load.</summary>
public sealed class OpenAd : AdPosition
{
    private bool _hasLoadOpen;
    private Action? _closeAction;

    public OpenAd(string name, int positionId) : base(name, positionId) { }

    public override string LogTag() => Tag(nameof(OpenAd));

    public new OpenAd AddAdFilter(params IAdFilter[] filters)
    {
        base.AddAdFilter(filters);
        return this;
    }

    public override bool CheckFilter4Load() => CheckFilter4Show();

    public bool PreShow()
    {
        if (CheckFilter4Load())
        {
            _hasLoadOpen = true;
            LoadAd();
            return true;
        }
        _hasLoadOpen = false;
        return false;
    }

    public bool CheckShow(Action? closeAction, AdEvent? adEvent = null)
    {
        // The flag outlasts a show; only a refused PreShow clears it.
        if (!_hasLoadOpen)
        {
            _canCallBack = false;
            return false;
        }
        var ev = (adEvent ?? new AdEvent()).Put1(Name);
        _canCallBack = true;
        if (SdkAd.ShowOpenAd(PositionId, ev))
        {
            _closeAction = closeAction;
            return true;
        }
        _canCallBack = false;
        return false;
    }

    protected override void onAdClosed()
    {
        var a = _closeAction;
        // Cleared before the call so that a second close callback cannot run the same action
        // again.
        _closeAction = null;
        a?.Invoke();
    }
}
