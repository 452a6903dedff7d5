/*
 * Drives the star rating dialog and the two triggers that open it, by tapping scene paths and
 * stepping simulated time. The constructor builds the host, the dialog UI and the start-up object,
 * and records each guide opening; a test then opens the dialog itself, or puts settings into Util
 * and calls a trigger. Outcomes are read from the scene, from the marks kept through Util and from
 * the addresses or native calls that were recorded.
 */
using Tumbleforth.Backend.Guides;
using Tumbleforth.Content.Framework;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Framework.UI;
using Tumbleforth.Framework.Util;
using Tumbleforth.Sdk.Bridge.Native;

namespace Tumbleforth.Tests.Backend;

/// <summary>The rating guide's dialog and its triggers, headless, with the settings already in place (no backend configured).</summary>
public sealed class GuideViewTests : IDisposable
{
    private readonly HeadlessHost _host;
    /// <summary>
    /// Stands in for the system browser, so a test can compare the addresses that would have been
    /// opened.
    /// </summary>
    private readonly RecordingUrlOpener _urls = new();
    private readonly UserLoginObj _startup;
    private readonly List<double> _opened = new();

    public GuideViewTests()
    {
        var silent = PlatformServices.Silent();
        // The silent services are taken over one by one so that only the address opener is
        // replaced.
        _host = new HeadlessHost(null, new PlatformServices
        {
            Audio = silent.Audio,
            Urls = _urls,
            Analytics = silent.Analytics,
            Notifications = silent.Notifications,
            Device = silent.Device,
            Quit = silent.Quit,
            Clock = silent.Clock,
        });
        FrameworkContent.BuildUIRoot(_host.World);
        _startup = StartupSetup.InstallInto(_host.World);
        // These five frames put the clock at 5/60 s before any test begins; the play-time test
        // subtracts them again.
        _host.Step(5);
        SDialogManager.instance.listener.OnDialogOpen(this, t =>
        {
            if (t == typeof(GuideView)) _opened.Add(_host.Time.Time);
        });
    }

    public void Dispose() => _host.Dispose();

    private const string Page = "UIRoot/DialogLayer/GuidePage/";

    private GuideView OpenGuide()
    {
        SDialogManager.instance.OpenDialog<GuideView>();
        // Half a second of frames, so that the dialog's objects are there to be found and tapped.
        _host.Step(30);
        return SDialogManager.instance.GetDialog<GuideView>()!;
    }

    private bool Lit(int star) => _host.Find(Page + $"bg/Image/star{star}/clicked").ActiveSelf;
    /// <summary>
    /// Single throws unless exactly one of the three texts is showing, so each use also checks that
    /// they exclude one another.
    /// </summary>
    private int ShownText() => Enumerable.Range(1, 3).Single(i => _host.Find(Page + $"bg/text{i}").ActiveSelf);

    private void PlayTime(int interval, int num, int jumpToClose)
    {
        // Both values must be in place before the trigger is called, as no backend read fills them
        // here.
        Util.GameDurationOpen = true;
        Util.GameDurationGuideConfigData = new GameDurationGuideConfigData { IntervalDuration = interval, num = num, JumpToClose = jumpToClose };
    }

    /// <summary>
    /// Each case gives the taps, the stars lit afterwards and the text shown: text 1 with no
    /// choice, text 2 for five stars, text 3 for fewer. Taps on 3 and 3 end at no choice, while 2
    /// and then 4 simply move the choice to 4.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3 }, 3, 3)]
    [InlineData(new[] { 5 }, 5, 2)]
    [InlineData(new[] { 1 }, 1, 3)]
    [InlineData(new[] { 3, 3 }, 0, 1)]
    [InlineData(new[] { 2, 4 }, 4, 3)]
    public void Stars_light_up_to_the_one_tapped_and_tapping_it_again_clears_the_choice(int[] taps, int lit, int text)
    {
        var guide = OpenGuide();
        Assert.Equal((0, 1), (guide.currentSelectIndex, ShownText()));
        foreach (var star in taps)
        {
            _host.Tap(Page + $"bg/Image/star{star}");
            _host.Step();
        }
        Assert.Equal(lit, guide.currentSelectIndex);
        // Checks the dark stars too: with 3 chosen, stars 1 to 3 are lit and 4 and 5 are not.
        for (var s = 1; s <= 5; s++) Assert.Equal(s <= lit, Lit(s));
        Assert.Equal(text, ShownText());
    }

    [Fact]
    public void Five_stars_and_go_open_the_contact_page_and_set_no_mark()
    {
        OpenGuide();
        _host.Tap(Page + "bg/Image/star5");
        _host.Tap(Page + "bg/gobtn/go");
        Assert.Equal([Tumbleforth.Sdk.GameConfig.Current.contactUsUrl], _urls.Opened);
        // These getters give true while no mark is set; going to the store with fewer stars turns
        // one of them false.
        Assert.True(Util.GetLevelJumpToClose());
        Assert.True(Util.GetGameDurationJumpToClose());
        // Going to the page does not close the dialog.
        Assert.True(SDialogManager.instance.HasDialog<GuideView>());
    }

    [Fact]
    public void Without_a_native_store_go_logs_the_failure_and_opens_the_store_web_page()
    {
        OpenGuide();
        _host.Tap(Page + "bg/Image/star2");
        _host.Tap(Page + "bg/gobtn/go");
        // No native platform is registered in this test, so the store app cannot be started and
        // the web page takes over.
        Assert.True(_host.World.Lines.Contains("Failed to open Google Play Store: "));
        Assert.Equal(["https://play.google.com/store/apps/details?id=app.tumbleforth.idle"], _urls.Opened);
        Assert.False(Util.GetLevelJumpToClose()); // the latest trigger kind is the level guide's by default
    }

    /// <summary>The native side of a store that opens: records the calls made on the activity.</summary>
    private sealed class FakeAndroid : INativePlatform
    {
        /// <summary>
        /// Carries its class name so that an object passed as an argument can be written into the
        /// call log.
        /// </summary>
        private sealed class Obj(string name) : NativeObject
        {
            public override string ClassName => name;
            public readonly List<object?> Args = new();
        }

        public readonly List<string> Calls = new();
        public NativeClass FindClass(string className) => new(className);
        public NativeObject? GetStaticObject(NativeClass type, string fieldName) => new Obj(type.Name + "." + fieldName);
        public object? Call(NativeObject target, string methodName, NativeResult result, params object?[] args)
        {
            // Objects are logged by class name and other values as their text, as in
            // "startActivity(android.content.Intent)".
            Calls.Add(methodName + "(" + string.Join(",", args.Select(a => a is Obj o ? o.ClassName : a)) + ")");
            // Returning the target lets chained builder calls carry on with the same object.
            return target;
        }
        public NativeObject New(string className, params object?[] args) => new Obj(className);
        public NativeObject Proxy(string interfaceName, INativeInterfaceHandler handler) => new Obj(interfaceName);
        public NativeObject? DefaultProxyInvoke(NativeObject proxy, string methodName, NativeObject?[] args) => null;
    }

    [Fact]
    public void With_the_native_call_interface_the_store_app_is_started_on_the_market_details_address()
    {
        var android = new FakeAndroid();
        // The store call is static and takes no platform, so the fake has to be registered on the
        // world first.
        _host.World.Register<INativePlatform>(android);
        GuideView.OpenGooglePlayStore();
        // The whole list is compared in order, so an extra, missing or moved native call fails.
        Assert.Equal(
            ["scheme(market)", "authority(details)", "appendQueryParameter(id,app.tumbleforth.idle)", "appendQueryParameter(reviewId,0)", "build()", "startActivity(android.content.Intent)"],
            android.Calls);
        Assert.Empty(_urls.Opened);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(0, 2)]
    public void After_go_from_a_play_time_guide_jump_to_close_decides_whether_more_come(int jumpToClose, int guides)
    {
        PlayTime(10, 3, jumpToClose);
        _startup.OpenGameDurationGuideConTime();
        _host.RunUntil(() => _opened.Count == 1, 13, "the first play-time guide");
        // The interval of 10 s plus a delay of 2 s gives 12 s, once the constructor's five frames
        // are taken off.
        Assert.InRange(_host.Time.Time - 5 / 60.0, 11.9, 12.1);
        _host.Step(30);
        _host.Tap(Page + "bg/Image/star3");
        _host.Tap(Page + "bg/gobtn/go");
        // The mark belongs to the trigger that opened the guide: the play-time one here, the level
        // one when the dialog is opened directly.
        Assert.False(Util.GetGameDurationJumpToClose());
        SDialogManager.instance.CloseDialog<GuideView>();
        // Enough for one more interval of 10 s. With num at 3 the limit is not reached, so only
        // jumpToClose can hold back the second guide.
        _host.RunFor(11);
        Assert.Equal(guides, _opened.Count);
    }

    [Theory]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    public void A_play_time_interval_below_10_never_starts(int interval, int guides)
    {
        PlayTime(interval, -1, 0);
        _startup.OpenGameDurationGuideConTime();
        // A guide is due 2 s after the interval, so 10 is watched for 12.1 s, and 9 for 11.1 s in
        // which nothing may open.
        _host.RunFor(interval + 2.1);
        Assert.Equal(guides, _opened.Count);
    }

    [Fact]
    public void The_level_trigger_opens_on_every_third_call_up_to_its_limit_and_refuses_the_first_level_when_asked()
    {
        Util.LevelGuideOpen = true;
        Util.LevelGuideConfigData = new LevelGuideConfigData { IntervalLevel = 3, num = 2, FirstLevelOpen = 0, JumpToClose = 0 };
        var opensAfter = new List<int>();
        _startup.OpenGuide(GuideConfigKey.LevelGuideOpen, true); // a first-level call is refused (and counted)
        // Going on to call 12 passes 9 and 12, which would open guides too if num did not stop
        // them after two.
        for (var call = 2; call <= 12; call++)
        {
            _startup.OpenGuide(GuideConfigKey.LevelGuideOpen, false);
            // The dialog opens a short while after the call, not within it; looking at once would
            // miss it.
            _host.RunFor(2.1);
            if (SDialogManager.instance.HasDialog<GuideView>())
            {
                opensAfter.Add(call);
                SDialogManager.instance.CloseDialog<GuideView>();
                // Lets the closing finish, so that the next call does not meet the old dialog.
                _host.Step(30);
            }
        }
        // The refused first call counts, which is why the first opening falls on call 3 and not on
        // call 4.
        Assert.Equal([3, 6], opensAfter);
        Assert.Equal(2, _startup.levelGuidesShown);
    }
}
