namespace Tumbleforth.Framework.UI;

/// <summary>The network-loading dialog: a dark mask with a spinner while something is awaited.</summary>
public sealed class NetLoadingDialog : SDialog
{
    public const string Page = "NetLoadingPage";

    public override void OnInit() => SetContentWith(Page);

    public override void OnEnter() { }

    public override void InitTouchListener() { }
}
