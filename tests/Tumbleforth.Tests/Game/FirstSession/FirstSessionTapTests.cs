using Tumbleforth.Content;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;
using static Tumbleforth.Tests.Game.FirstSession.FirstSessionSteps;

namespace Tumbleforth.Tests.Game.FirstSession;

/// <summary>
/// No tap of a first session is lost: a button that looks tappable either works or a tip says why
/// not, also under a panel's dimmed backdrop.
/// </summary>
public class FirstSessionTapTests
{
    public static TheoryData<string> Steps => new() { "welcome", "choice" };

    private static GameScene Reach(string step) => step switch
    {
        "welcome" => Welcome(),
        "choice" => Choice(),
        "first floor" => FirstFloor(),
        "upgrade panel" => UpgradePanel(),
        "level-up panel" => LevelUpPanel(),
        _ => throw new ArgumentOutOfRangeException(nameof(step)),
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void The_gear_opens_the_settings_over_the_welcome_and_the_first_choice_and_Esc_comes_back(string step)
    {
        using var scene = Reach(step);
        var host = scene.Host;
        var settings = host.World.Get<Tumbleforth.Game.Settings.Settings>();
        Assert.False(settings.IsOpen);

        host.TapAt(HeadlessHost.CentreOf(host.Find(Gear)));
        Assert.True(settings.IsOpen);
        // The settings lie on top: their own buttons take the taps.
        host.Tap("Canvas/Settings/Panel/Card/NotationRow/Notation");
        Assert.Equal("Scientific", host.ReadLabel("Canvas/Settings/Panel/Card/NotationRow/Notation/Caption"));
        Assert.Empty(TipsOnScreen(host));

        host.Back();
        Assert.False(settings.IsOpen);
        var panel = step == "welcome" ? "Canvas/TutorialHints/Welcome" : "Canvas/ChooseProductPanel";
        Assert.True(host.Find(panel).ActiveInHierarchy);
        if (step == "welcome") host.Tap("Canvas/TutorialHints/Welcome/Card/Start");
        host.Tap("Canvas/ChooseProductPanel/Card/Done");
        host.RunUntil(() => host.World.Get<UpdateData>().workersMachinery[0].ActiveSelf, 5, "the first floor to open after the choice");
    }

    [Theory]
    [InlineData("welcome", Gems, PanelTaps.WelcomeTip)]
    [InlineData("welcome", "Canvas/ChooseProductPanel/Card/Done", PanelTaps.WelcomeTip)]
    [InlineData("choice", Gems, PanelTaps.ChoiceTip)]
    [InlineData("choice", LevelUp, PanelTaps.ChoiceTip)]
    [InlineData("choice", "Canvas/AccountBtn", PanelTaps.ChoiceTip)]
    [InlineData("choice", "Canvas/Factory/Viewport/Content/Road/DELIVERY", PanelTaps.ChoiceTip)]
    [InlineData("upgrade panel", Gems, PanelTaps.CloseFirstTip)]
    [InlineData("level-up panel", Gear + "!", "")]
    [InlineData("level-up panel", Gems, PanelTaps.LevelBonusTip)]
    public void A_button_under_a_panel_s_backdrop_says_what_the_panel_waits_for(string step, string button, string tip)
    {
        using var scene = Reach(step);
        var host = scene.Host;
        var works = button.EndsWith('!');
        var target = host.Find(works ? button[..^1] : button);
        var at = HeadlessHost.CentreOf(target);
        Assert.False(HitTest.IsSelfOrBelow(host.World.Router.HitTestAt(at), target)); // it lies under the backdrop
        var before = host.World.Get<GameManager>().coins;

        host.TapAt(at);
        if (!works) host.TapAt(at); // a quick second tap: still one tip

        if (works)
        {
            Assert.True(host.World.Get<Tumbleforth.Game.Settings.Settings>().IsOpen);
            Assert.Empty(TipsOnScreen(host));
        }
        else
        {
            Assert.Equal(new[] { tip }, TipsOnScreen(host));
            // The tip goes by itself, also over the welcome, where the game stands still.
            host.RunFor(4);
            Assert.Empty(TipsOnScreen(host));
        }
        if (step == "welcome") Assert.Equal(before, host.World.Get<GameManager>().coins);
    }

    [Fact]
    public void A_tap_on_the_panel_s_own_card_or_on_a_bare_backdrop_shows_no_tip()
    {
        using var scene = Choice();
        var host = scene.Host;
        host.TapAt(HeadlessHost.CentreOf(host.Find("Canvas/ChooseProductPanel/Card/Hint")));
        // Beside the card, low on the screen, over the road where no control lies.
        host.TapAt(new System.Numerics.Vector2(-250, -300));
        Assert.Empty(TipsOnScreen(host));
    }

    [Fact]
    public void The_level_up_button_before_the_bar_is_full_says_why_it_waits()
    {
        using var scene = FirstFloor();
        var host = scene.Host;
        Assert.False(host.World.Get<Lvl>().LevelUpClickable);
        host.Tap(LevelUp);
        Assert.Equal(new[] { Lvl.NotReadyTip }, TipsOnScreen(host));
    }

    [Fact]
    public void The_level_up_button_at_the_top_level_says_there_is_no_higher_level()
    {
        using var scene = FirstFloor();
        var host = scene.Host;
        host.World.Get<Lvl>().LoadDataLvl(LevelTables.MaxLvl, 0);
        host.Tap(LevelUp);
        Assert.Equal(new[] { Lvl.MaxLevelTip }, TipsOnScreen(host));
    }

    [Fact]
    public void The_reload_with_no_booster_cooling_says_what_it_is_for()
    {
        using var scene = FirstFloor();
        var host = scene.Host;
        host.Tap("Canvas/Factory/Viewport/Content/Boosters/Reload");
        Assert.Equal(new[] { ReloadBoosters.NothingToReloadTip }, TipsOnScreen(host));
    }

    [Fact]
    public void A_floor_that_cannot_be_bought_says_whether_the_level_or_the_coins_are_missing()
    {
        using var scene = new GameScene();
        var host = scene.Host;
        var ud = host.World.Get<UpdateData>();
        var cover = ud.emptyFloors[1];
        host.Find<ScrollView>("Canvas/Factory").ScrollIntoView(cover.Parent!);
        host.Step(2);
        var buy = cover.GetChild(1);
        host.TapAt(HeadlessHost.CentreOf(buy));
        var level = (1 * ud.openFloorEachAmountLvl).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(new[] { "This floor opens at LEVEL " + level + "." }, TipsOnScreen(host));

        var lv = host.World.Get<Lvl>();
        while (lv.currentLvl < ud.openFloorEachAmountLvl) lv.LvlUp();
        foreach (var panel in new[] { "Canvas/PanelBonusLvlUp", "Canvas/RewardPanel" }) host.Find(panel).SetActive(false);
        scene.StopProduction();
        host.World.Get<Income>().ChangeCoins(1200 - scene.GM.coins);
        host.RunFor(3); // the first tip goes
        host.Find<ScrollView>("Canvas/Factory").ScrollIntoView(cover.Parent!);
        host.Step(2);
        host.TapAt(HeadlessHost.CentreOf(buy));
        var price = cover.GetComponent<InicCostEmptyFloor>()!.costFloor;
        Assert.Equal(new[] { "Not enough coins: 1.2K of " + NumberSystem.Output(price) + "." }, TipsOnScreen(host));
        Assert.Equal(1200, scene.GM.coins);
    }

    public static TheoryData<string> AllSteps => new() { "welcome", "choice", "first floor", "upgrade panel", "level-up panel" };

    /// <summary>
    /// Every button on screen at each step: on top, a button that cannot be pressed says why;
    /// under a backdrop, the backdrop answers. Only the developer panel's hidden entry is silent.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllSteps))]
    public void Every_button_on_screen_answers_a_tap(string step)
    {
        List<(string Path, System.Numerics.Vector2 At, bool Interactable, string Cover, bool UnderBackdrop)> buttons;
        using (var scene = Reach(step))
        {
            var world = scene.Host.World;
            buttons = world.Roots.SelectMany(r => r.GetComponentsInChildren<Button>())
                .Where(b => b.Node.ActiveInHierarchy && !b.Node.Path.StartsWith("Canvas/DevUnlock/", StringComparison.Ordinal) && OnScreen(b.Node))
                .Select(b =>
                {
                    var at = HeadlessHost.CentreOf(b.Node);
                    var hit = world.Router.HitTestAt(at);
                    var cover = HitTest.IsSelfOrBelow(hit, b.Node) ? "" : hit?.Path ?? "nothing";
                    // Seen through the dim of every backdrop over it, with nothing opaque in between.
                    var seen = HitTest.Topmost(world, at, null, IsDimBackdrop);
                    return (b.Node.Path, at, b.Interactable, cover, HitTest.IsSelfOrBelow(seen, b.Node));
                }).ToList();
        }
        Assert.NotEmpty(buttons);
        var silent = new List<string>();
        foreach (var (path, at, interactable, cover, underBackdrop) in buttons)
        {
            if (cover == "" && interactable) continue; // it works: the game's own tests cover each
            // Under something opaque (a panel's card, the top bar, the floor a parked bonus box
            // waits behind) a button is out of sight; under dimmed backdrops alone it still shows.
            if (cover != "" && !underBackdrop) continue;
            using var again = Reach(step);
            var host = again.Host;
            host.TapAt(at);
            host.Step(5);
            var answered = TipsOnScreen(host).Count > 0 || host.World.Get<Tumbleforth.Game.Settings.Settings>().IsOpen
                || host.Find("UIRoot/DialogLayer").ChildCount > 0;
            if (!answered) silent.Add($"{path} ({(cover == "" ? "not interactable" : "under " + cover)})");
        }
        Assert.True(silent.Count == 0, "silent at the " + step + ":\n" + string.Join("\n", silent));
    }

    /// <summary>A see-through plain fill that takes taps: the dim behind a panel's card.</summary>
    private static bool IsDimBackdrop(Node node) =>
        node.GetComponent<Picture>() is { RaycastTarget: true, Sprite: null } p && p.Color.A < 0.9f;

    private static bool OnScreen(Node node)
    {
        var c = HeadlessHost.CentreOf(node);
        return MathF.Abs(c.X) < 270 && MathF.Abs(c.Y) < 480;
    }
}
