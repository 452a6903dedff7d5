/*
 * Runs the start-up object against a fake backend and watches which guide dialogs open and when. A
 * test first fills the backend's settings or faults, because the reads begin inside Start; it then
 * steps the host until the answers have come in. The results are read from the static switches and
 * records on Util, from the backend's list of reads and from the host times at which a guide
 * opened.
 */
using Tumbleforth.Backend.Guides;
using Tumbleforth.Content.Framework;
using Tumbleforth.Engine.Config;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Framework.UI;
using Tumbleforth.Framework.Util;

namespace Tumbleforth.Tests.Backend;

/// <summary>The guide switches and settings read at start-up from the backend, and the play-time guide they drive.</summary>
public sealed class GuideTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body; each test case has its own
    /// instance and so its own backend.
    /// </summary>
    private FakeBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await FakeBackend.StartAsync();
    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>A world with the dialog UI and the start-up object, which reads the switches as it is made.</summary>
    private (HeadlessHost Host, UserLoginObj Startup, List<double> GuidesAt) Start(PlatformServices? services = null)
    {
        var host = new HeadlessHost(null, services ?? PlatformServices.Silent(), AppConfig.FromJson(_backend.Config()));
        FrameworkContent.BuildUIRoot(host.World);
        var startup = StartupSetup.InstallInto(host.World);
        var opened = new List<double>();
        SDialogManager.instance.listener.OnDialogOpen(this, t =>
        {
            // Other dialogs are passed over, and the time kept is the host's simulated time, not
            // the wall clock.
            if (t == typeof(GuideView)) opened.Add(host.Time.Time);
        });
        return (host, startup, opened);
    }

    private void PlayTimeGuide(string open, int interval = 20, int num = 2, int jumpToClose = 0)
    {
        // Call this before Start. In the record below only doubled braces are holes, so the
        // default arguments give {"IntervalDuration":20,"num":2,"JumpToClose":0}.
        _backend.Settings["GameDurationOpen"] = open;
        _backend.Settings["GameDurationData"] = $$"""{"IntervalDuration":{{interval}},"num":{{num}},"JumpToClose":{{jumpToClose}}}""";
    }

    [Fact]
    public void A_play_time_switch_of_true_reads_its_record_and_guides_open_at_22_and_42_seconds()
    {
        PlayTimeGuide("true");
        var (host, startup, opened) = Start();
        using var _ = host;
        NetWait.StepUntil(host.World, () => Util.GameDurationGuideConfigData != null, "the play-time record");
        // The answer takes an unknown number of frames, so the opening times are measured from
        // here and not from zero.
        var arrived = host.Time.Time;
        Assert.True(Util.GameDurationOpen);

        // Fixed frames from here on: each guide is closed again as soon as it is up.
        for (var i = 0; i < 70 * 60; i++)
        {
            // 70 seconds at 60 frames each also cover 62 s, where a third guide would fall; that
            // makes the count of 2 below a check of num.
            host.Step();
            // A dialog can be registered before its panel exists, so closing waits for the panel.
            if (SDialogManager.instance.HasDialog<GuideView>() && SDialogManager.instance.GetDialog<GuideView>()!.panel != null)
                SDialogManager.instance.CloseDialog<GuideView>();
        }

        Assert.Equal(2, opened.Count);
        // The first guide comes the 20 s interval plus about 2 s after the record, the second one
        // interval later.
        Assert.InRange(opened[0] - arrived, 21.9, 22.2);
        Assert.InRange(opened[1] - arrived, 41.9, 42.2);
        Assert.Equal(2, startup.gameDurationGuidesShown);
    }

    [Theory]
    [InlineData("True")]
    [InlineData("false")]
    [InlineData("")]
    public void Any_switch_text_but_true_leaves_the_guide_off_and_reads_no_record(string value)
    {
        PlayTimeGuide(value);
        _backend.Settings["LevelGuideOpen"] = value;
        _backend.Settings["LevelGuideData"] = """{"IntervalLevel":1,"num":3,"FirstLevelOpen":1,"JumpToClose":0}""";
        var (host, startup, opened) = Start();
        using var _ = host;
        // Two conditions: the backend has seen both requests, and the start-up object has taken in
        // both answers.
        NetWait.StepUntil(host.World, () => _backend.Reads.Count >= 2 && !startup.isConfigPending, "both switch reads answered");
        // Longer than the 22 s at which a guide with this record would have opened.
        host.RunFor(30);

        Assert.False(Util.GameDurationOpen);
        Assert.False(Util.LevelGuideOpen);
        Assert.Null(Util.GameDurationGuideConfigData);
        Assert.Null(Util.LevelGuideConfigData);
        Assert.DoesNotContain("GameDurationData", _backend.Reads);
        Assert.DoesNotContain("LevelGuideData", _backend.Reads);
        // Asks for the level guide directly, since that one opens on a call and not by the clock.
        startup.OpenGuide(GuideConfigKey.LevelGuideOpen, false);
        host.RunFor(3);
        Assert.Empty(opened);
    }

    [Theory]
    [InlineData(FakeBackend.Fault.None)]
    [InlineData(FakeBackend.Fault.Abort)]
    [InlineData(FakeBackend.Fault.NullData)]
    public void The_start_up_switch_reads_cover_nothing_and_end_whatever_they_said(FakeBackend.Fault fault)
    {
        PlayTimeGuide("true");
        // The fault sits on the path the switches are read from, so it hits both reads.
        _backend.Faults["/hpay/app/config/get"] = fault;
        var (host, startup, _) = Start();
        using var h = host;
        // Already pending when Start returns; the steps after it check that no dialog covers the
        // wait.
        Assert.True(startup.isConfigPending);
        host.Step(3);
        Assert.False(SDialogManager.instance.hasAnyDialog);
        NetWait.StepUntil(host.World, () => !startup.isConfigPending, "both switch reads to answer");
        Assert.False(SDialogManager.instance.hasAnyDialog);
        // The backend holds "true" in every case, so an off switch here comes from the failed read
        // alone.
        if (fault != FakeBackend.Fault.None) Assert.False(Util.GameDurationOpen);
    }

    [Fact]
    public void A_record_that_does_not_parse_leaves_the_guide_without_settings()
    {
        _backend.Settings["GameDurationOpen"] = "true";
        _backend.Settings["GameDurationData"] = "{not json";
        var (host, _, opened) = Start();
        using var _ = host;
        // The backend's list only shows that the request arrived; the log line shows that the
        // answer was handled.
        NetWait.StepUntil(host.World, () => _backend.Reads.Contains("GameDurationData") && host.World.Lines.Contains("cannot be read"), "the record's read");
        host.RunFor(30);
        // The switch stays on while the record stays null, and the null record alone keeps the
        // guide shut.
        Assert.True(Util.GameDurationOpen);
        Assert.Null(Util.GameDurationGuideConfigData);
        Assert.Empty(opened);
    }

    [Fact]
    public void The_default_writing_operations_write_the_defaults_at_version_1()
    {
        var (host, _, _) = Start();
        using var _ = host;
        var backend = Tumbleforth.Backend.WebPayManager.instance;
        backend.SetLevelGuideData1();
        backend.SetLevelGuideData2();
        backend.SetGameDurationGuideData1();
        backend.SetGameDurationGuideData2();
        // The backend starts with no settings, so four entries mean a switch and a record for each
        // of the two guides.
        NetWait.StepUntil(host.World, () => _backend.Settings.Count == 4, "the four writes");
        Assert.Equal("false", _backend.Settings["LevelGuideOpen"]);
        Assert.Equal("false", _backend.Settings["GameDurationOpen"]);
        // Compared as exact text, so the names and order of the fields count as well as the
        // values.
        Assert.Equal("""{"IntervalLevel":1,"num":3,"FirstLevelOpen":1,"JumpToClose":0}""", _backend.Settings["LevelGuideData"]);
        Assert.Equal("""{"IntervalDuration":20,"num":2,"JumpToClose":0}""", _backend.Settings["GameDurationData"]);
    }
}
