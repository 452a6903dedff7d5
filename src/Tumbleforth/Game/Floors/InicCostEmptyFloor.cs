using System.Collections;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game.Sound;

namespace Tumbleforth.Game;

/// <summary>
/// The cover of a closed floor: its two prices, the buy-for-coins button (child 1, "Simple"), the
/// reward-route button (child 2, "Ads") and the level lock (child 3). Buying ends in the product choice.
/// </summary>
public sealed class InicCostEmptyFloor : Component, INotationFollower
{
    public const string SimpleTag = "Simple";
    public const string AdsTag = "Ads";

    public double costFloor;
    public double costFloorAds;
    public Label? textCostFloor;
    public Label? textCostAdsFloor;
    public WorkerMachineryBehavior? workerMachineryBehavior;

    public int FloorIndex => Node.Parent?.SiblingIndex ?? 0;
    public Button? SimpleButton => Node.ChildCount > 1 ? Node.GetChild(1).GetComponent<Button>() : null;
    public Button? AdsButton => Node.ChildCount > 2 ? Node.GetChild(2).GetComponent<Button>() : null;

    protected override void Awake()
    {
        if (SimpleButton is { } simple)
        {
            simple.Click += () => ByFloor(simple);
            simple.RefusedClick += () => Ui.GameTip.Show(World, RefusalText(costFloor));
        }
        if (AdsButton is { } ads)
        {
            ads.Click += OnClick_UnlockForVideo;
            ads.RefusedClick += () => Ui.GameTip.Show(World, RefusalText(costFloorAds));
        }
    }

    /// <summary>Why a buy button that cannot be pressed does nothing: the level lock first, then the price.</summary>
    public string RefusalText(double price)
    {
        if (!LevelAllows)
            return "This floor opens at LEVEL " + (FloorIndex * UpdateData.UD.openFloorEachAmountLvl).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".";
        var coins = GameManager.GM.coins;
        return coins < price ? "Not enough coins: " + NumberSystem.Output(coins) + " of " + NumberSystem.Output(price) + "." : "";
    }

    protected override void Start()
    {
        var i = FloorIndex;
        if (i == 0) return;
        var ud = UpdateData.UD;
        costFloor = ud.costsFloors[i - 1];
        costFloorAds = costFloor / ud.adsFloorDivider;
        ShowAmounts();
    }

    public void ShowAmounts()
    {
        if (FloorIndex == 0) return;
        if (textCostFloor != null) textCostFloor.Text = NumberSystem.Output(costFloor);
        if (textCostAdsFloor != null) textCostAdsFloor.Text = NumberSystem.Output(costFloorAds);
    }

    /// <summary>Whether the player's level allows this floor.</summary>
    public bool LevelAllows => GameHooks.Level.Lvl >= FloorIndex * UpdateData.UD.openFloorEachAmountLvl;

    /// <summary>Buys the floor for coins ("Simple") or for the reward-route price ("Ads"), then opens the product choice.</summary>
    public void ByFloor(Button buttonBuy)
    {
        var chooser = UIChooseProduct.Find();
        if (chooser == null || chooser.IsShown || workerMachineryBehavior == null || !Node.ActiveSelf) return;
        var price = buttonBuy.Node.Tag == AdsTag ? costFloorAds : costFloor;
        // The buttons are only clickable when affordable; a price the balance does not cover is refused here too.
        if (!LevelAllows || GameManager.GM.coins < price) return;
        // The payment and the paid floor are stored in one flush: a quit or crash before the choice
        // is finished brings the choice back at the next start instead of losing the price.
        World.Settings.SetInt(SaveKeys.PaidFloor, FloorIndex);
        Income.I.ChangeCoins(-price);
        World.Find<SaveManager>()?.FlushNow();
        if (buttonBuy.Node.Tag == SimpleTag) GameHooks.Track("unlockFloorCoins");
        OpenChoice(chooser);
    }

    /// <summary>A floor paid for in an earlier run: its product choice again, at no charge.</summary>
    public void ResumePaidChoice()
    {
        var chooser = UIChooseProduct.Find();
        if (chooser == null || chooser.IsShown || workerMachineryBehavior == null) return;
        Log.Info("floors: floor " + FloorIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + " was paid for before the last quit; its product choice opens again");
        OpenChoice(chooser);
    }

    private void OpenChoice(UIChooseProduct chooser)
    {
        chooser.Show(workerMachineryBehavior!);
        GameHooks.PlaySound(nameof(Sounds.OpenPanel));
        StartRoutine(OpenWhenChosen(chooser));
    }

    private IEnumerator OpenWhenChosen(UIChooseProduct chooser)
    {
        while (chooser.IsShown) yield return Wait.Seconds(0.01);
        GameManager.GM.OpenFloor(FloorIndex);
        GameHooks.PlaySound(nameof(Sounds.OnFloorUnlocked));
    }

    public void OnClick_UnlockForVideo() => FloorsManager.In.ShowVideo(this);
}
