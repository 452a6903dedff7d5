using System.Globalization;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>
/// A bonus panel (the level-up bonus, the offline earnings): the free amount goes through the
/// reward panel, the doubled amount is paid directly or through the reward route.
/// </summary>
public sealed class UIGetBonusCoins : Component, INotationFollower
{
    public const string OfflinePanelName = "PanelOfflineEarnings";
    public const string AdsSuffix = "\n(Ads)";

    public double freeCoins;
    public double adsCoins;
    public Label? freeButton;
    public Label? adsButton;
    public Label? upLvl;

    /// <summary>What the paid doubled variant asks the reward route for.</summary>
    public RewardKind doubledReward = RewardKind.DoubleLevelBonus;

    /// <summary>Sets the two amounts and their labels; the doubled one carries the "(Ads)" line on the offline panel.</summary>
    public void Offer(double free, double doubled)
    {
        freeCoins = free;
        adsCoins = doubled;
        ShowAmounts();
        ShowTitle();
    }

    public void ShowAmounts()
    {
        if (freeButton != null) freeButton.Text = NumberSystem.Output(freeCoins);
        if (adsButton != null) adsButton.Text = NumberSystem.Output(adsCoins) + (Node.Name == OfflinePanelName ? AdsSuffix : "");
    }

    /// <summary>The title follows the level even when a second level-up comes while the panel is open.</summary>
    private void ShowTitle()
    {
        if (upLvl != null && World.Find<Lvl>() is { } lv)
            upLvl.Text = Lvl.LevelPrefix + lv.currentLvl.ToString(CultureInfo.InvariantCulture) + "!";
    }

    /// <summary>Back closes the panel through its free amount, so nothing is lost.</summary>
    public Button? freeChoice;

    protected override void Awake()
    {
        World.Router.AddBackHandler(() =>
        {
            if (freeChoice != null) GetBonusCoins(freeChoice);
            else Node.SetActive(false);
            return true;
        }, Node);
    }

    protected override void OnEnable()
    {
        ShowTitle();
        if (Node.Name == OfflinePanelName) GameHooks.Track("OfflineEarningsHUDOpen");
        if (freeCoins <= 0) Node.SetActive(false);
    }

    /// <summary>Closing the window on the panel takes the free amount, as Back does: it would be lost with the panel.</summary>
    protected override void OnApplicationQuit()
    {
        if (!(freeCoins > 0)) return;
        var free = freeCoins;
        // Taken first: the save the payment makes must not count it on screen as well.
        freeCoins = 0;
        Node.SetActive(false);
        Income.I.ChangeCoins(free);
    }

    /// <summary>The free amount while the panel shows it: the player's, not yet in the balance.</summary>
    public double Owed => Node.ActiveInHierarchy && freeCoins > 0 ? freeCoins : 0;

    /// <summary>"Simple": the free amount through the reward panel; "Ads": the doubled amount at once.</summary>
    public void GetBonusCoins(Button button)
    {
        if (button.Node.Tag == "Simple") GameManager.GM.rewardPanel?.OpenRewardPanel(freeCoins);
        else if (button.Node.Tag == "Ads") Income.I.ChangeCoins(adsCoins);
        Node.SetActive(false);
    }

    /// <summary>The doubled amount through the paid reward route: the reward panel pays it once granted.</summary>
    public void GetDoubledThroughRoute()
    {
        var amount = adsCoins;
        RewardRoute.Current.Request(doubledReward, () =>
        {
            GameManager.GM.rewardPanel?.OpenRewardPanel(amount);
            Node.SetActive(false);
        });
    }
}
