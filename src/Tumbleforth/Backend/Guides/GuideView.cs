using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Framework.UI;
using Tumbleforth.Framework.Util;
using Tumbleforth.Sdk;
using Tumbleforth.Sdk.Bridge;
using Tumbleforth.Sdk.Bridge.Native;

namespace Tumbleforth.Backend.Guides;

/// <summary>
/// The rating guide: five stars, three texts and a "go" button. Up to four stars send the player
/// to the store page (and mark the visit for the kind of guide shown); five stars open the
/// contact page. The dialog stays open after "go".
/// </summary>
public sealed class GuideView : SDialog
{
    public const string Page = "GuidePage";
    public const int StarCount = 5;

    public readonly Node?[] starObjs = new Node?[StarCount];
    public readonly Node?[] textObjs = new Node?[3];

    /// <summary>Stars chosen, 0 to 5.</summary>
    public int currentSelectIndex;

    public override void OnInit() => SetContentWith(Page);

    public override void OnEnter()
    {
        if (panel == null) return;
        for (var i = 0; i < StarCount; i++) starObjs[i] = panel.Find($"bg/Image/star{i + 1}/clicked");
        for (var i = 0; i < textObjs.Length; i++) textObjs[i] = panel.Find($"bg/text{i + 1}");
        SetSelect(0);
    }

    public override void InitTouchListener()
    {
        AddButtonClick("close", Close, 0.5f);
        for (var i = 1; i <= StarCount; i++)
        {
            var stars = i;
            AddButtonClick($"bg/Image/star{i}", () => SetSelect(stars));
        }
        AddButtonClick("bg/gobtn/go", Go, 0.5f);
    }

    /// <summary>Chooses <paramref name="index"/> stars; choosing the chosen number again clears the choice.</summary>
    public void SetSelect(int index)
    {
        if (index == currentSelectIndex)
        {
            for (var i = 0; i < StarCount; i++) starObjs[i]?.SetActive(false);
            SetText(0);
            currentSelectIndex = 0;
            return;
        }
        currentSelectIndex = index;
        SetText(index == 0 ? 0 : index == StarCount ? 1 : 2);
        for (var i = 0; i < StarCount; i++) starObjs[i]?.SetActive(i < index);
    }

    /// <summary>Shows the one text at <paramref name="index"/> (0 to 2) and hides the others.</summary>
    public void SetText(int index)
    {
        for (var i = 0; i < textObjs.Length; i++) textObjs[i]?.SetActive(i == index);
    }

    private void Go()
    {
        if (currentSelectIndex == StarCount)
        {
            Framework.UI.PageLinks.Open(GameConfig.Current.contactUsUrl);
            return;
        }
        var kind = UserLoginObj.Instance?.curGuideConfigKey ?? GuideConfigKey.LevelGuideOpen;
        if (kind == GuideConfigKey.GameDurationOpen) Util.UpdateGameDurationJumpToClose();
        else Util.UpdateLevelJumpToClose();
        World.Current.Settings.Flush();
        OpenGooglePlayStore();
    }

    /// <summary>
    /// Opens the app's page in the store app through the native-call interface; where that fails
    /// (no store app, or a platform without one, as on the desktop) the store's web page for the
    /// package opens in the system browser.
    /// </summary>
    public static void OpenGooglePlayStore()
    {
        var package = GameConfig.Current.PackageName;
        try
        {
            var native = World.Current.Find<INativePlatform>()
                ?? throw new PlatformNotSupportedException("this platform has no native-call interface");
            var player = native.FindClass(AndroidClass.PlayerClassName);
            var activity = native.GetStaticObject(player, AndroidClass.CurrentActivityField)
                ?? throw new InvalidOperationException("there is no current activity");
            var uri = StoreAppAddress(native, package);
            var intent = native.New("android.content.Intent", "android.intent.action.VIEW", uri);
            native.Call(activity, "startActivity", NativeResult.None, intent);
        }
        catch (Exception e)
        {
            Log.Warning("Failed to open Google Play Store: " + e.Message);
            Framework.UI.PageLinks.Open(StoreWebPage(package));
        }
    }

    /// <summary>The store's public web page of a package.</summary>
    public static string StoreWebPage(string package) =>
        GuidesConfig.Current.StoreWebOrigin.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(package);

    /// <summary>
    /// market://details?id=package&amp;reviewId=0 as a native android.net.Uri, made with the URI
    /// builder (the native-call interface reaches instance methods only).
    /// </summary>
    private static NativeObject StoreAppAddress(INativePlatform native, string package)
    {
        object? b = native.New("android.net.Uri$Builder");
        b = native.Call(Native(b), "scheme", NativeResult.Object, "market");
        b = native.Call(Native(b), "authority", NativeResult.Object, "details");
        b = native.Call(Native(b), "appendQueryParameter", NativeResult.Object, "id", package);
        b = native.Call(Native(b), "appendQueryParameter", NativeResult.Object, "reviewId", "0");
        return Native(native.Call(Native(b), "build", NativeResult.Object));
    }

    private static NativeObject Native(object? value) =>
        value as NativeObject ?? throw new InvalidOperationException("the native URI builder gave no object");
}
