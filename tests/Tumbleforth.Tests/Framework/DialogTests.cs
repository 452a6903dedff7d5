/*
 * Drives a headless world frame by frame to check how dialogs open, close and reopen, along with
 * the tips, the node search and the button group. A dialog test opens a dialog through the
 * manager, steps until its page is placed as the panel, then closes or reopens it and reads the
 * counters that CountingDialog keeps for its callbacks. TestPages must have registered its
 * templates before a dialog asks for one, which the test constructor sees to. The world must exist
 * before the manager is used, so these tests create it first.
 */
using System.Numerics;
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Framework.Time;
using Tumbleforth.Framework.UI;

namespace Tumbleforth.Tests.Framework;

/// <summary>A page with a button "ok"; the animated one has a 0.3 s "PageClose" clip.</summary>
internal static class TestPages
{
    public const string Plain = "FwTestPlainPage";
    public const string Animated = "FwTestAnimatedPage";
    public const float CloseSeconds = 0.3f;

    /// <summary>
    /// Constants are copied into their users at build time, so reading Plain or Animated does not
    /// run this. The first call of Ensure does, once per process.
    /// </summary>
    static TestPages()
    {
        UITemplates.Register(new Template(Plain, () => Build(Plain, withClose: false)));
        UITemplates.Register(new Template(Animated, () => Build(Animated, withClose: true)));
    }

    public static void Ensure() { }

    private static Node Build(string name, bool withClose)
    {
        var root = new Node(name);
        var ok = root.AddChild(new Node("ok") { SizeDelta = new Vector2(100, 40) });
        ok.AddComponent(new Picture());
        ok.AddComponent<Button>();
        var hidden = root.AddChild(new Node("hidden"));
        hidden.SetActive(false);
        hidden.AddChild(new Node("deep"));
        if (withClose) root.AddComponent(new Animator { Unscaled = true }).AddClip(new AnimationClip(SDialog.CloseClip, CloseSeconds));
        return root;
    }
}

internal abstract class CountingDialog : SDialog
{
    public int Inits, Enters, Exits, Closes, Clicks;
    public object[]? Data;
    protected abstract string Page { get; }
    public override void InitData(object[] args) => Data = args;
    /// <summary>
    /// The count goes up before the page is requested, so Inits is 1 even when the page never
    /// arrives, as with MissingPageDialog.
    /// </summary>
    public override void OnInit() { Inits++; SetContentWith(Page); }
    public override void OnEnter() => Enters++;
    public override void OnExit() => Exits++;
    public override void OnClose() => Closes++;
    /// <summary>
    /// Clicks counts the clicks that pass the 0.5 s interval, not the raw ones. The button is found
    /// by name, so the page needs a node called "ok".
    /// </summary>
    public override void InitTouchListener() => AddButtonClick("ok", () => Clicks++, 0.5f);
}

internal sealed class PlainDialog : CountingDialog
{
    protected override string Page => TestPages.Plain;
}

internal sealed class AnimatedDialog : CountingDialog
{
    protected override string Page => TestPages.Animated;
}

internal sealed class MissingPageDialog : CountingDialog
{
    protected override string Page => "FwNoSuchPage";
}

public class DialogTests
{
    public DialogTests() => TestPages.Ensure();

    /// <summary>
    /// Looked up on each use rather than stored, so a test gets the manager as it is after its
    /// FrameworkWorld was made.
    /// </summary>
    private static SDialogManager Dm => SDialogManager.instance;

    [Fact]
    public void A_first_load_shows_the_loading_dialog_and_the_page_arrives_on_a_later_frame()
    {
        using var fw = new FrameworkWorld();
        var opened = new List<string>();
        Dm.listener.OnDialogOpen(this, t => opened.Add(t.Name));

        var d = Dm.OpenDialog<PlainDialog>();

        Assert.True(d.isOpen);
        // No frame has run yet: a dialog counts as open before it has a panel, so code that reads
        // panel right after a first open must accept null.
        Assert.Null(d.panel);
        Assert.True(Dm.HasDialog<NetLoadingDialog>());
        fw.StepUntil(() => d.panel != null, "the plain page to be placed");
        Assert.Equal(1, d.Enters);
        Assert.Same(fw.Ui!.DialogLayer, d.panel!.Parent);
        Assert.Equal(TestPages.Plain, d.panel.Name);
        Assert.Contains(nameof(PlainDialog), opened);
        Assert.True(fw.World.Lines.Contains("PlainDialog Open 初始化"));
        Assert.True(fw.World.Lines.Contains("PlainDialog Open 结束"));
        fw.StepUntil(() => !Dm.HasDialog<NetLoadingDialog>(), "the loading dialog to go");
    }

    [Fact]
    public void The_loading_dialog_opened_on_its_own_stays_until_it_is_closed()
    {
        using var fw = new FrameworkWorld();
        var loading = Dm.OpenDialog<NetLoadingDialog>();
        fw.StepUntil(() => loading.panel != null, "the loading page");
        fw.Run(1f);
        Assert.True(loading.isOpen);
        Assert.False(loading.panel!.IsDestroyed);

        var panel = loading.panel;
        Dm.CloseDialog<NetLoadingDialog>();
        Assert.True(Dm.HasDialog<NetLoadingDialog>());   // its close clip is playing
        fw.StepUntil(() => panel.IsDestroyed, "the loading page to go after its close clip", timeoutSeconds: 1f);
        Assert.False(Dm.HasDialog<NetLoadingDialog>());
    }

    [Fact]
    public void The_loading_page_takes_the_taps_meant_for_what_lies_under_it()
    {
        using var fw = new FrameworkWorld();
        var d = Dm.OpenDialog<PlainDialog>();
        // The loading dialog of the first load must be gone too, otherwise the next open could
        // return that instance on its way out.
        fw.StepUntil(() => d.panel != null && !Dm.HasDialog<NetLoadingDialog>(), "the plain page");
        var loading = Dm.OpenDialog<NetLoadingDialog>();
        fw.StepUntil(() => loading.panel != null, "the loading page");

        // Tap raises this exception when the button is not what the tap would hit, so the throw
        // itself shows that the loading page lies on top.
        Assert.Throws<InvalidOperationException>(() => fw.Host.Tap("UIRoot/DialogLayer/" + TestPages.Plain + "/ok"));
        Assert.Equal(0, d.Clicks);
    }

    [Fact]
    public void A_cached_page_is_shown_in_the_same_frame_without_the_loading_dialog()
    {
        using var fw = new FrameworkWorld();
        var d = Dm.OpenDialog<PlainDialog>();
        fw.StepUntil(() => d.panel != null && !Dm.HasDialog<NetLoadingDialog>(), "the first load to finish");
        d.Close();
        fw.Step();
        Assert.False(Dm.HasDialog<PlainDialog>());

        var again = Dm.OpenDialog<PlainDialog>();

        // A dialog without a close clip leaves the manager on Close, so the next open builds a new
        // instance whose counters start at zero.
        Assert.NotSame(d, again);
        // No frame is stepped after the open: the cached template lets the panel be placed inside
        // the call.
        Assert.NotNull(again.panel);
        Assert.Equal(1, again.Enters);
        Assert.False(Dm.HasDialog<NetLoadingDialog>());
    }

    [Fact]
    public void Opening_an_open_dialog_again_returns_it_without_a_second_init()
    {
        using var fw = new FrameworkWorld();
        var a = Dm.OpenDialog<PlainDialog>("x");
        var b = Dm.OpenDialog<PlainDialog>("y");
        Assert.Same(a, b);
        Assert.Equal(1, a.Inits);
        // The "y" of the second open is discarded, so opening again is no way to pass new
        // arguments to an open dialog.
        Assert.Equal(new object[] { "x" }, a.Data);
    }

    [Fact]
    public void A_panel_without_a_close_clip_goes_in_the_frame_of_the_close()
    {
        using var fw = new FrameworkWorld();
        var closed = new List<string>();
        Dm.listener.OnDialogClose(this, t => closed.Add(t.Name));
        var d = Dm.OpenDialog<PlainDialog>();
        fw.StepUntil(() => d.panel != null, "the page");
        var panel = d.panel!;

        d.Close();

        Assert.False(Dm.HasDialog<PlainDialog>());
        Assert.Equal(new[] { nameof(PlainDialog) }, closed.Where(n => n == nameof(PlainDialog)));
        Assert.Equal((1, 1), (d.Closes, d.Exits));
        // Deregistration and the callbacks are complete inside Close, while the destruction of the
        // node is checked only after the next frame.
        fw.Step();
        Assert.True(panel.IsDestroyed);
        Assert.True(fw.World.Lines.Contains("PlainDialog Close"));
    }

    [Fact]
    public void The_close_clip_keeps_the_dialog_registered_until_it_has_played()
    {
        using var fw = new FrameworkWorld();
        var d = Dm.OpenDialog<AnimatedDialog>();
        fw.StepUntil(() => d.panel != null, "the page");
        var panel = d.panel!;

        d.Close();
        Assert.False(d.isOpen);
        Assert.True(Dm.HasDialog<AnimatedDialog>());
        Assert.Equal("PageClose", panel.GetComponent<Animator>()!.CurrentState);
        // 12 frames make 0.2 s of the 0.3 s clip, so the dialog must still be registered although
        // isOpen is already false.
        fw.Run(0.2f);
        Assert.True(Dm.HasDialog<AnimatedDialog>());
        fw.StepUntil(() => panel.IsDestroyed, "the panel to go after the close clip", timeoutSeconds: 0.5f);
        Assert.False(Dm.HasDialog<AnimatedDialog>());
        Assert.Equal(1, d.Exits);
    }

    [Fact]
    public void Opening_during_the_close_clip_reuses_the_instance_and_keeps_it_open()
    {
        using var fw = new FrameworkWorld();
        var d = Dm.OpenDialog<AnimatedDialog>();
        fw.StepUntil(() => d.panel != null, "the page");
        var oldPanel = d.panel!;
        d.Close();
        fw.Run(0.1f);

        var again = Dm.OpenDialog<AnimatedDialog>();
        Assert.Same(d, again);
        Assert.True(again.isOpen);
        Assert.NotSame(oldPanel, again.panel);

        // The old clip has 0.2 s left, so it ends within this run. It may destroy only its own
        // panel; if it also finished the close of the dialog, Exits would be 1 and the manager
        // would lose a dialog that is open.
        fw.Run(0.5f);
        Assert.True(oldPanel.IsDestroyed);
        Assert.False(again.panel!.IsDestroyed);
        Assert.True(Dm.HasDialog<AnimatedDialog>());
        Assert.Equal(0, again.Exits);
    }

    [Fact]
    public void Closing_again_after_a_reopen_removes_both_panels_and_announces_one_close()
    {
        using var fw = new FrameworkWorld();
        var closes = 0;
        Dm.listener.OnDialogClose(this, t => { if (t == typeof(AnimatedDialog)) closes++; });
        var d = Dm.OpenDialog<AnimatedDialog>();
        fw.StepUntil(() => d.panel != null, "the page");
        var first = d.panel!;
        d.Close();
        fw.Run(0.1f);
        Dm.OpenDialog<AnimatedDialog>();
        var second = d.panel!;
        fw.Run(0.1f);
        d.Close();

        // Timed from the first close, the reopen is at 0.1 s and the second close at 0.2 s. The
        // clips end near 0.3 s and 0.5 s, so at 0.35 s only the first panel is gone and at 0.65 s
        // both are. The two closes must still give one event and one OnExit.
        fw.Run(0.15f);
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.True(Dm.HasDialog<AnimatedDialog>());
        fw.Run(0.3f);
        Assert.True(second.IsDestroyed);
        Assert.False(Dm.HasDialog<AnimatedDialog>());
        Assert.Equal((1, 1), (closes, d.Exits));
    }

    [Fact]
    public void CloseAllDialog_closes_every_dialog_from_a_snapshot()
    {
        using var fw = new FrameworkWorld();
        var a = Dm.OpenDialog<PlainDialog>();
        var b = Dm.OpenDialog<AnimatedDialog>();
        fw.StepUntil(() => a.panel != null && b.panel != null && !Dm.HasDialog<NetLoadingDialog>(), "both pages");

        // The plain dialog leaves the manager during this call while the animated one stays for
        // its clip, so the set of dialogs changes while it is being closed.
        Dm.CloseAllDialog();

        Assert.False(a.isOpen);
        Assert.False(b.isOpen);
        fw.Run(0.5f);
        Assert.Equal(0, Dm.dialogCount);
    }

    [Fact]
    public void A_missing_page_logs_closes_the_loading_dialog_and_leaves_the_dialog_open_without_a_panel()
    {
        using var fw = new FrameworkWorld();
        var d = Dm.OpenDialog<MissingPageDialog>();
        fw.StepUntil(() => !Dm.HasDialog<NetLoadingDialog>(), "the loading dialog to close");
        Assert.True(fw.World.Lines.Contains("FwNoSuchPage"));
        Assert.True(d.isOpen);
        Assert.Null(d.panel);
        // The open dialog without a panel is returned as it is: opening again does not run OnInit,
        // and so does not ask for the page again.
        Assert.Same(d, Dm.OpenDialog<MissingPageDialog>());
        Assert.Equal(1, d.Inits);
        d.Close();
        Assert.False(Dm.HasDialog<MissingPageDialog>());
    }

    [Fact]
    public void A_page_that_arrives_after_its_dialog_closed_is_cached_but_not_placed()
    {
        using var fw = new FrameworkWorld();
        var d = Dm.OpenDialog<AnimatedDialog>();
        d.Close();
        fw.StepUntil(() => Dm.HasTemplate(TestPages.Animated), "the page to be cached");
        Assert.Null(d.panel);
        // The late page is kept as a template for a later open, and this log line marks that it
        // was not placed for the closed dialog.
        Assert.True(fw.World.Lines.Contains("AnimatedDialog Open 失败"));
    }

    /// <summary>Two taps through the input path; a tap takes two frames, so the clicks lie gap + 1/30 s apart.</summary>
    [Theory]
    [InlineData(0.2f, 1)]
    [InlineData(0.45f, 1)]
    [InlineData(0.5f, 2)]
    [InlineData(0.8f, 2)]
    public void A_throttled_button_ignores_a_second_click_within_half_a_second(float gap, int expected)
    {
        using var fw = new FrameworkWorld();
        var d = Dm.OpenDialog<PlainDialog>();
        fw.StepUntil(() => d.panel != null && !Dm.HasDialog<NetLoadingDialog>(), "the page, with the loading dialog gone");
        var path = "UIRoot/DialogLayer/" + TestPages.Plain + "/ok";

        fw.Host.Tap(path);
        Assert.Equal(1, d.Clicks);
        // The whole gap passes in one long frame. With 0.45 the clicks lie about 0.483 s apart,
        // still under the 0.5 s interval, so the second is dropped; with 0.5 they lie about 0.533
        // s apart and both count.
        fw.Step(gap);
        fw.Host.Tap(path);

        Assert.Equal(expected, d.Clicks);
    }

    [Fact]
    public void A_button_without_an_interval_takes_every_click()
    {
        using var fw = new FrameworkWorld();
        var d = Dm.OpenDialog<PlainDialog>();
        fw.StepUntil(() => d.panel != null, "the page");
        var clicks = 0;
        d.AddButtonClick("ok", () => clicks++);
        var button = d.panel!.FindCom<Button>("ok")!;
        // Raised twice with no time between. The throttled listener from InitTouchListener sits on
        // the same button but counts into Clicks, so it does not disturb this counter.
        button.RaiseClick();
        button.RaiseClick();
        Assert.Equal(2, clicks);
        Assert.Null(d.AddButtonClick("no/such", () => { }, 0.5f));
    }

    [Fact]
    public void A_tip_goes_2_55_seconds_after_it_appears()
    {
        using var fw = new FrameworkWorld();
        SPlayer.timer.Clear();
        fw.Ui!.ShowTips("Saved!");
        var tip = fw.Ui.TipsLayer!.GetChild(0);
        Assert.Equal("Saved!", tip.FindCom<Label>("bg/title")!.Text);

        // 50 frames reach 2.5 s, when the tip is still there but already playing its close clip.
        // Two more frames reach 2.6 s, past the 2.55 s limit.
        fw.Run(2.5f, 0.05f);
        Assert.False(tip.IsDestroyed);
        Assert.Equal("TipsClose", tip.FindCom<Animator>("bg")!.CurrentState);
        fw.Run(0.1f, 0.05f);
        Assert.True(tip.IsDestroyed);
    }

    [Fact]
    public void Several_tips_run_their_own_timers()
    {
        using var fw = new FrameworkWorld();
        fw.Ui!.ShowTips("one");
        fw.Run(1f, 0.05f);
        fw.Ui.ShowTips("two");
        // The first tip is now 2.7 s old, over the 2.55 s limit, and the second 1.7 s, so only the
        // second may be left.
        fw.Run(1.7f, 0.05f);
        Assert.Equal(new[] { "two" }, fw.Ui.TipsLayer!.Children.Where(c => !c.IsDestroyed).Select(c => c.FindCom<Label>("bg/title")!.Text));
    }

    [Fact]
    public void FindChildByName_finds_inactive_descendants_and_the_parent_itself()
    {
        var root = new Node("root");
        var hidden = root.AddChild(new Node("hidden"));
        hidden.SetActive(false);
        var deep = hidden.AddChild(new Node("deep"));
        // The search ignores the active flag on the way down, and it tests the starting node as
        // well.
        Assert.Same(deep, root.FindChildByName("deep"));
        Assert.Same(root, root.FindChildByName("root"));
        Assert.Null(root.FindChildByName("none"));
    }

    [Fact]
    public void The_button_group_shows_the_clicked_button_as_selected()
    {
        using var fw = new FrameworkWorld(withUi: false);
        var on = new Tumbleforth.Engine.Graphics.Sprite("fw.on", 1, 1, _ => { });
        var off = new Tumbleforth.Engine.Graphics.Sprite("fw.off", 1, 1, _ => { });
        var root = fw.World.CreateRoot("group");
        // ToList fixes the three buttons. Without it, each pass over the query would add three
        // more nodes to the root.
        var buttons = Enumerable.Range(0, 3).Select(i =>
        {
            var n = root.AddChild(new Node("b" + i));
            n.AddComponent(new Picture());
            return n.AddComponent<Button>();
        }).ToList();
        root.AddComponent(new UGUIButtonGroup { buttons = buttons, selectedSprite = on, notSelectedSprite = off });
        fw.Step();

        buttons[1].RaiseClick();

        Assert.Equal(new[] { off, on, off }, buttons.Select(b => b.GetComponent<Picture>()!.Sprite));
    }
}
