using System.Numerics;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;

namespace Tumbleforth.Cli.Simulation;

/// <summary>
/// Plays the game the way a person does: every action is a tap on a control of the scene, sent
/// through the input path of the headless host, after scrolling the factory so the control is on
/// screen. It finishes the welcome and the product choices, takes level-ups and their bonus, buys
/// the next floor as soon as level and balance allow and spends the rest by its strategy.
/// </summary>
public sealed class PlayerBot
{
    public const string Welcome = "Canvas/TutorialHints/Welcome";
    public const string WelcomeStart = Welcome + "/Card/Start";
    public const string ChoiceDone = "Canvas/ChooseProductPanel/Card/Done";
    public const string LevelUp = "Canvas/LevelBar/LvlUp";
    public const string LevelBonus = "Canvas/PanelBonusLvlUp";
    public const string OfflineBonus = "Canvas/" + UIGetBonusCoins.OfflinePanelName;
    public const string RewardCollect = "Canvas/RewardPanel/Background/Card/Collect";
    public const string FactoryView = "Canvas/Factory";

    /// <summary>How far ahead (in seconds of the current income) the bot saves up for the next floor instead of upgrading.</summary>
    public const double FloorSavingHorizon = 300;

    private readonly HeadlessHost _host;
    private readonly SpendingStrategy _strategy;
    private readonly Node _welcome;
    private readonly Node _levelUp;
    private readonly Node _levelBonus;
    private readonly Node _offlineBonus;
    private readonly Node _factory;
    private readonly ScrollView _scroll;
    private readonly Node _rewardCollect;

    private readonly Action _step;

    /// <param name="step">Runs one frame; the simulation passes its own so every frame the bot spends is sampled too.</param>
    public PlayerBot(HeadlessHost host, SpendingStrategy strategy, Action? step = null)
    {
        _host = host;
        _step = step ?? (() => host.Step());
        _strategy = strategy;
        _welcome = host.Find(Welcome);
        _levelUp = host.Find(LevelUp);
        _levelBonus = host.Find(LevelBonus);
        _offlineBonus = host.Find(OfflineBonus);
        _rewardCollect = host.Find(RewardCollect);
        _factory = host.Find(FactoryView);
        _scroll = _factory.GetComponent<ScrollView>() ?? throw new InvalidOperationException("The factory view does not scroll.");
    }

    /// <summary>Taps that found something else on top of their control (each one retried later).</summary>
    public int MissedTaps { get; private set; }

    /// <summary>What the last refused tap aimed at and what lay on top of it.</summary>
    public string? LastMiss { get; private set; }

    public int LevelUps { get; private set; }
    public int FloorsBought { get; private set; }
    public int UpgradesBought { get; private set; }
    public int BonusBoxesCaught { get; private set; }

    private World World => _host.World;
    private GameManager GM => World.Get<GameManager>();
    private UpdateData UD => World.Get<UpdateData>();
    private Lvl LV => World.Get<Lvl>();

    /// <summary>One decision: the first thing that asks for a tap gets it. Returns whether the bot acted.</summary>
    public bool Act()
    {
        if (Framework.UI.SDialogManager.instance is { hasAnyDialog: true }) return false;
        if (_welcome.ActiveInHierarchy) return Tap(_host.Find(WelcomeStart));
        if (UIChooseProduct.Find() is { IsShown: true }) return FinishChoice();
        if (GM.rewardPanel is { IsShown: true } reward)
        {
            // While it flies its coins to the top bar the panel still covers the screen: wait.
            return reward.buttonClosePanelReward is { Interactable: true } && _rewardCollect.ActiveInHierarchy && Tap(_rewardCollect);
        }
        if (_levelBonus.ActiveInHierarchy) return Tap(_host.Find(LevelBonus + "/Card/Free"));
        if (_offlineBonus.ActiveInHierarchy) return Tap(_host.Find(OfflineBonus + "/Card/Free"));
        if (GM.uiUpdateBehavior is { IsShown: true } open) return ClosePanel(open);
        if (CatchBonusBox()) return true;
        if (LV.LevelUpClickable)
        {
            if (Tap(_levelUp)) { LevelUps++; return true; }
            return false;
        }
        if (TryBuyFloor()) return true;
        return TryUpgrade();
    }

    private bool FinishChoice()
    {
        if (!Tap(_host.Find(ChoiceDone))) return false;
        // The floor opens on the frame after the choice closes.
        _step();
        _step();
        return true;
    }

    /// <summary>A bonus box in flight and free to tap is caught, as a player who sees it would.</summary>
    private bool CatchBonusBox()
    {
        foreach (var holder in World.Roots.SelectMany(r => r.GetComponentsInChildren<BonusBoxHolder>()))
        {
            if (holder.Mover is not { IsFlying: true } || holder.FlyingObject is not { } box) continue;
            if (!HitTest.IsSelfOrBelow(World.Router.HitTestAt(HeadlessHost.CentreOf(box)), box)) continue;
            if (Tap(box)) { BonusBoxesCaught++; return true; }
        }
        return false;
    }

    // ---- floors ----

    /// <summary>Index of the next floor to buy, or -1 when all are open.</summary>
    private int NextFloor => GM.openFloors < UD.emptyFloors.Count ? GM.openFloors : -1;

    private bool LevelAllows(int floor) => LV.currentLvl >= floor * UD.openFloorEachAmountLvl;

    private double FloorCost(int floor) => UD.costsFloors[floor - 1];

    private bool TryBuyFloor()
    {
        var k = NextFloor;
        if (k < 1 || !LevelAllows(k) || GM.coins < FloorCost(k)) return false;
        var buy = UD.emptyFloors[k].GetChild(1);
        if (!Tap(buy)) return false;
        if (UIChooseProduct.Find() is { IsShown: true }) FinishChoice();
        if (UD.workersMachinery[k].ActiveSelf) FloorsBought++;
        return true;
    }

    /// <summary>Coins kept back for the next floor when it is unlocked and within reach soon.</summary>
    private double Reserve()
    {
        var k = NextFloor;
        if (k < 1 || !LevelAllows(k)) return 0;
        var cost = FloorCost(k);
        return cost - GM.coins <= GM.offlineEarningsOneSecond * FloorSavingHorizon ? cost : 0;
    }

    // ---- upgrades ----

    private bool TryUpgrade()
    {
        var budget = GM.coins - Reserve();
        if (!UpgradeChoice.TryPick(UD, GM.openFloors, budget, _strategy, out var pick)) return false;
        var target = TrackNode(pick.Key);
        if (target == null || !target.ActiveInHierarchy) return false;
        // The truck is tapped while it stands at the bay, not while it drives under the corner buttons.
        if (target.GetComponent<CarBehavior>() is { Travelling: true }) return false;
        // A floor takes the press on its level badge (its machines have buttons of their own); the truck anywhere.
        var at = pick.Key == UpdateData.DeliveryKey ? target : target.GetChild(1);
        if (!Tap(at, target)) return false;
        var panel = GM.uiUpdateBehavior;
        if (panel is not { IsShown: true }) return false;
        var card = panel.Node.Find("Card")!;
        if (!Tap(card.Find(pick.Multiplier == 10 ? "10" : "1")!)) return ClosePanel(panel);
        // Keep buying on this panel while the strategy still picks this track.
        var buy = card.Find("Buy")!;
        for (var guard = 0; guard < 1000; guard++)
        {
            var before = panel.updateData!.currentUpdate;
            if (!Tap(buy) || panel.updateData.currentUpdate == before) break;
            UpgradesBought += panel.updateData.currentUpdate - before;
            budget = GM.coins - Reserve();
            if (!UpgradeChoice.TryPick(UD, GM.openFloors, budget, _strategy, out var again) || again.Key != pick.Key) break;
        }
        return ClosePanel(panel);
    }

    private Node? TrackNode(string key) =>
        key == UpdateData.DeliveryKey ? UD.Delivery.glow?.Node : UD.workersMachinery[int.Parse(key.AsSpan(UpdateData.FloorKeyPrefix.Length), provider: System.Globalization.CultureInfo.InvariantCulture)];

    private bool ClosePanel(UIUpdateBehavior panel)
    {
        if (!Tap(panel.Node.Find("Card/Close")!)) return false;
        for (var i = 0; i < 100 && panel.IsShown; i++) _step();
        return true;
    }

    // ---- taps through the input path ----

    private bool Tap(Node node) => Tap(node, node);

    /// <summary>
    /// Taps the centre of <paramref name="at"/>, expecting <paramref name="target"/> (or something
    /// under it) to take the press. A control inside the factory is first scrolled on screen with
    /// the mouse wheel. A tap that would land on something else is not sent.
    /// </summary>
    private bool Tap(Node at, Node target)
    {
        if (!at.ActiveInHierarchy) return Miss(at, "it is switched off");
        Node? hit = null;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var point = HeadlessHost.CentreOf(at);
            hit = World.Router.HitTestAt(point);
            if (HitTest.IsSelfOrBelow(hit, target))
            {
                World.Input.PointerDown(point);
                _step();
                World.Input.PointerUp(point);
                _step();
                return true;
            }
            if (!IsInside(at, _scroll.Content)) return Miss(at, "'" + (hit?.Path ?? "nothing") + "' lies on top");
            var viewCentre = HeadlessHost.CentreOf(_scroll.Viewport);
            World.Input.Scroll(viewCentre, viewCentre.Y - point.Y);
            _step();
        }
        return Miss(at, "after scrolling '" + (hit?.Path ?? "nothing") + "' lies on top");
    }

    private bool Miss(Node at, string why)
    {
        MissedTaps++;
        if (Environment.GetEnvironmentVariable("TUMBLEFORTH_SIM_TRACE") == "1") Console.Error.WriteLine($"refused tap on '{at.Path}': {why}");
        LastMiss = at.Path + ": " + why;
        return false;
    }

    private static bool IsInside(Node node, Node root)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n == root) return true;
        }
        return false;
    }
}
