using Microsoft.Data.Sqlite;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Game;
using Tumbleforth.Tests.Game.Progression;

namespace Tumbleforth.Tests.Hardening;

/// <summary>Progress a quit, a crash or a damaged record used to lose: a paid floor, and the saving itself.</summary>
public sealed class ProgressKeptTests
{
    /// <summary>A game past the guide with one open floor, at level 5 and enough for floor 1 either way.</summary>
    private static ProgressionFixture ReadyToBuy(KeptStore? store = null)
    {
        var f = new ProgressionFixture(store);
        f.StartNewGame();
        f.T.MarkFinished();
        f.LV.LoadDataLvl(5, 0);
        f.Host.World.Get<Income>().ChangeCoins(50000 - f.GM.coins);
        return f;
    }

    private static void TapCover(ProgressionFixture f, string route)
    {
        var cover = f.UD.emptyFloors[1].GetComponent<InicCostEmptyFloor>()!;
        var button = route == InicCostEmptyFloor.SimpleTag ? cover.SimpleButton! : cover.AdsButton!;
        f.Host.RunUntil(() =>
        {
            if (HitTest.IsSelfOrBelow(f.Host.World.Router.HitTestAt(HeadlessHost.CentreOf(button.Node)), button.Node)) return true;
            f.Host.Tap("Canvas/ScrollArrows/Up");
            return false;
        }, 60, "floor 1's cover to scroll into view");
        f.Host.TapAt(HeadlessHost.CentreOf(button.Node));
    }

    [Theory]
    [InlineData(InicCostEmptyFloor.SimpleTag, 45000)]
    [InlineData(InicCostEmptyFloor.AdsTag, 15000)]
    public void A_floor_paid_for_and_quit_during_its_choice_comes_back_to_its_choice_at_the_next_start(string route, double price)
    {
        var store = new KeptStore();
        using (var f = ReadyToBuy(store))
        {
            TapCover(f, route);
            Assert.True(f.Choice.IsShown);
            Assert.Equal(50000 - price, f.GM.coins);
            f.Quit();
        }

        using (var again = new ProgressionFixture(store))
        {
            again.Host.Step(5);
            Assert.Equal(50000 - price, again.GM.coins);
            Assert.True(again.Choice.IsShown, "the paid floor's product choice opens again");
            again.Host.Tap(ProgressionFixture.ChoiceCard + "/Done");
            again.Host.RunUntil(() => again.UD.workersMachinery[1].ActiveSelf, 5, "the paid floor to open");
            Assert.Equal(2, again.GM.openFloors);
            Assert.Equal(50000 - price, again.GM.coins);
            again.Quit();
        }

        // Once chosen it is an ordinary open floor: no choice at the next start, and nothing charged again.
        using var third = new ProgressionFixture(store);
        third.Host.Step(5);
        Assert.False(third.Choice.IsShown);
        Assert.Equal(2, third.GM.openFloors);
        Assert.False(store.HasKey(SaveKeys.PaidFloor));
    }

    [Fact]
    public void The_payment_and_the_paid_floor_are_on_disk_together_the_moment_the_choice_opens()
    {
        using var folder = new Tumbleforth.Engine.Tests.Storage.TempFolder();
        var store = new SqliteSettingsStore(folder.Path);
        var host = new HeadlessHost(store, Tumbleforth.Engine.Platform.PlatformServices.Silent(new Tumbleforth.Engine.Platform.ManualClock(ProgressionFixture.Start)), Tumbleforth.Engine.Config.AppConfig.FromJson("{}"));
        try
        {
            global::Tumbleforth.Content.Factory.FactoryScene.Build(host.World, global::Tumbleforth.Content.Progression.ProgressionScene.Build);
            host.Step(2);
            host.Tap(ProgressionFixture.Welcome + "/Card/Start");
            host.Tap(ProgressionFixture.ChoiceCard + "/Done");
            host.RunUntil(() => host.World.Get<UpdateData>().workersMachinery[0].ActiveSelf, 5, "the first floor to open");
            host.World.Get<Tutorial>().MarkFinished();
            host.World.Get<Lvl>().LoadDataLvl(5, 0);
            host.World.Get<Income>().ChangeCoins(50000 - host.World.Get<GameManager>().coins);
            var cover = host.World.Get<UpdateData>().emptyFloors[1].GetComponent<InicCostEmptyFloor>()!;
            cover.ByFloor(cover.SimpleButton!);
            Assert.True(host.World.Get<UIChooseProduct>().IsShown);

            // What a crash right now would leave: read the file beside the running game.
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = store.FilePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT key, int_value, text_value FROM settings WHERE key IN ('PaidFloor', 'Save')";
            var rows = new Dictionary<string, (long?, string?)>();
            using (var r = cmd.ExecuteReader())
            {
                while (r.Read()) rows[r.GetString(0)] = (r.IsDBNull(1) ? null : r.GetInt64(1), r.IsDBNull(2) ? null : r.GetString(2));
            }
            Assert.Equal(1L, rows[SaveKeys.PaidFloor].Item1);
            Assert.Equal(5000, SaveRecord.Parse(rows[SaveKeys.Save].Item2!).Balance);
        }
        finally
        {
            host.Dispose();
        }
    }

    public static TheoryData<string> UnreadableRecords => new()
    {
        new string('#', 200_000),
        "garbage",
        "=,=,=,",
        "12.5=3=150=0,DELIVERY=4,",
    };

    [Theory]
    [MemberData(nameof(UnreadableRecords))]
    public void A_record_that_opens_no_floor_is_kept_aside_and_saving_goes_on(string record)
    {
        var store = new KeptStore();
        store.SetString(SaveKeys.Save, record);
        store.SetString(SaveKeys.Products, "3,");
        store.SetInt(SaveKeys.TutorialStep, (int)TutorialStep.FinishTutorial);
        store.SetInt(SaveKeys.Lvl, 4);
        double earned;
        using (var f = new ProgressionFixture(store))
        {
            Assert.Equal(record, store.GetString(SaveKeys.SaveDamaged));
            Assert.Equal("3,", store.GetString(SaveKeys.Products + SaveKeys.DamagedSuffix));
            Assert.Contains(f.Host.World.Lines.All(), l => l.Contains(SaveKeys.SaveDamaged, StringComparison.Ordinal));
            Assert.True(f.Choice.IsShown, "a new game starts with the first choice");
            // The player is told first, over the choice.
            Assert.True(f.Host.Find("Canvas/Saves/Notice").ActiveSelf);
            f.Host.Tap("Canvas/Saves/Notice/Card/Ok");
            f.Host.Tap(ProgressionFixture.ChoiceCard + "/Done");
            f.Host.RunUntil(() => f.UD.workersMachinery[0].ActiveSelf, 5, "the first floor to open");
            f.Host.RunUntil(() => f.GM.coins > 0, 120, "a first delivery");
            earned = f.GM.coins;
            f.Quit();
        }
        Assert.NotEqual(record, store.GetString(SaveKeys.Save));
        Assert.Single(store.GetString(SaveKeys.Products).Split(',', StringSplitOptions.RemoveEmptyEntries));
        using var again = new ProgressionFixture(store);
        Assert.Equal(1, again.GM.openFloors);
        Assert.True(again.GM.coins >= earned);
        Assert.Equal(record, store.GetString(SaveKeys.SaveDamaged));
    }

    public static TheoryData<string> AmountsOnScreen => ["offline earnings panel", "level-up bonus panel", "reward panel", "reward panel counting up"];

    /// <summary>
    /// An amount on screen when the window is closed is the player's: it is paid at the quit, as
    /// Esc would, instead of being lost with the panel (and a payment already made is not repeated).
    /// </summary>
    [Theory]
    [MemberData(nameof(AmountsOnScreen))]
    public void An_amount_on_screen_at_the_quit_is_paid_once_and_kept(string where)
    {
        var store = new KeptStore();
        const double amount = 4321;
        double before;
        using (var f = new ProgressionFixture(store))
        {
            f.StartNewGame();
            f.T.MarkFinished();
            f.Host.World.Get<Income>().ChangeCoins(1000 - f.GM.coins);
            before = f.GM.coins;
            switch (where)
            {
                case "offline earnings panel":
                case "level-up bonus panel":
                    var panel = f.Host.Find<UIGetBonusCoins>(where == "offline earnings panel" ? ProgressionFixture.OfflinePanel : ProgressionFixture.BonusPanel);
                    panel.Offer(amount, 2 * amount);
                    panel.Node.SetActive(true);
                    break;
                default:
                    f.GM.rewardPanel!.OpenRewardPanel(amount);
                    if (where == "reward panel counting up")
                    {
                        f.Host.Tap("Canvas/RewardPanel/Background/Card/Collect");
                        f.Host.RunUntil(() => f.GM.coins >= before + amount, 5, "the reward to be paid");
                        Assert.True(f.GM.rewardPanel.IsShown, "still counting up");
                    }
                    break;
            }
            f.Quit();
        }
        using var again = new ProgressionFixture(store);
        again.Host.Step(2);
        Assert.Equal(before + amount, again.GM.coins, 3);
    }

    public static TheoryData<string> KilledWith => ["offline earnings panel", "reward panel of the offline earnings", "reward panel counting up"];

    /// <summary>
    /// Offline earnings on screen while play goes on behind them (a delivery saves the game) are the
    /// player's when the game is killed: the next start has them in the balance, once, and the
    /// absence is not paid again.
    /// </summary>
    /// <summary>A new game past its tutorial, earning 10 coins a second offline, closed on the returned clock.</summary>
    private static (KeptStore Store, Tumbleforth.Engine.Platform.ManualClock Clock) ClosedEarningTenASecond()
    {
        var store = new KeptStore();
        var clock = new Tumbleforth.Engine.Platform.ManualClock(ProgressionFixture.Start);
        using var f = new ProgressionFixture(store, clock);
        f.StartNewGame();
        f.T.MarkFinished();
        f.GM.offlineEarningsOneSecond = 10;
        f.Quit();
        return (store, clock);
    }

    [Theory]
    [MemberData(nameof(KilledWith))]
    public void Offline_earnings_on_screen_when_the_game_is_killed_are_kept_once(string where)
    {
        var (store, clock) = ClosedEarningTenASecond();
        clock.Advance(TimeSpan.FromHours(1));
        double expected;
        using (var f = new ProgressionFixture(store, clock))
        {
            var panel = f.Host.Find<UIGetBonusCoins>(ProgressionFixture.OfflinePanel);
            Assert.True(panel.Node.ActiveSelf, "offline earnings are offered");
            Assert.Equal(3600, panel.freeCoins, 0);
            expected = f.GM.coins + panel.freeCoins + 5;
            if (where != "offline earnings panel") f.Host.Back(); // the free amount goes to the reward panel
            if (where == "reward panel counting up")
            {
                f.Host.Tap("Canvas/RewardPanel/Background/Card/Collect");
                f.Host.RunUntil(() => f.GM.coins >= expected - 5, 5, "the reward to be paid");
                Assert.True(f.GM.rewardPanel!.IsShown, "still counting up");
            }
            // Play goes on behind it: a delivery saves the game.
            f.Host.World.Get<Income>().ChangeCoins(5);
            clock.Advance(TimeSpan.FromMinutes(1));
            f.Host.Step(10);
            f.Host.Dispose(); // killed: no quit
        }
        using var again = new ProgressionFixture(store, clock);
        Assert.Equal(expected, again.GM.coins, 3);
        Assert.False(again.Host.Find(ProgressionFixture.OfflinePanel).ActiveSelf, "the absence is paid again");
    }

    /// <summary>
    /// Offline earnings left on screen while the window is away again (minimised, three minutes
    /// or more) are added to by the new absence, never replaced by the smaller offer; the same
    /// absence reported twice (the start, then the focus) is offered once.
    /// </summary>
    [Fact]
    public void Offline_earnings_left_on_screen_grow_with_the_next_absence_and_are_offered_once()
    {
        var (store, clock) = ClosedEarningTenASecond();
        clock.Advance(TimeSpan.FromHours(1));
        using var g = new ProgressionFixture(store, clock);
        var panel = g.Host.Find<UIGetBonusCoins>(ProgressionFixture.OfflinePanel);
        Assert.True(panel.Node.ActiveSelf, "offline earnings are offered");
        Assert.Equal(3600, panel.freeCoins, 0);
        g.Host.World.Focus(true);
        Assert.Equal(3600, panel.freeCoins, 0);

        g.GM.offlineEarningsOneSecond = 10;
        g.Host.Pause();
        clock.Advance(TimeSpan.FromMinutes(10));
        g.Host.Resume();
        g.Host.World.Focus(true);

        Assert.True(panel.Node.ActiveSelf);
        Assert.Equal(3600 + 600, panel.freeCoins, 0);
        var before = g.GM.coins;
        g.Host.Back();
        g.Host.Tap("Canvas/RewardPanel/Background/Card/Collect");
        g.Host.RunUntil(() => g.GM.coins > before, 5, "the offline earnings to be paid");
        Assert.Equal(before + 4200, g.GM.coins, 0);
    }
}
