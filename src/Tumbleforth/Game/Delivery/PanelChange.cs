using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>The gem exchange: 100 gems for the coins of the current per-second rate shown on the panel.</summary>
public sealed class PanelChange : Component, INotationFollower
{
    public const int Price = 100;

    public Label? coin;
    public double currentCoinPerSec;

    protected override void OnEnable()
    {
        if (World.Find<GameManager>() is { IsSetUp: true }) RefreshCoin();
    }

    public void RefreshCoin()
    {
        currentCoinPerSec = GameManager.GM.offlineEarningsOneSecond;
        ShowAmounts();
    }

    public void ShowAmounts()
    {
        if (coin != null) coin.Text = NumberSystem.Output(currentCoinPerSec);
    }

    /// <summary>Why an exchange with no income yet is refused (it would take the gems for nothing).</summary>
    public const string NoIncomeTip = "No income yet: let a truck deliver before you exchange gems.";

    /// <summary>
    /// Takes 100 gems and pays the amount on show; with fewer gems a tip says what is missing. An
    /// amount of 0 (no delivery has set a rate yet) is refused with a tip and keeps the gems.
    /// </summary>
    public bool ChangeCoin()
    {
        if (GameHooks.Gems.Gem >= Price && (!(currentCoinPerSec > 0) || !double.IsFinite(currentCoinPerSec)))
        {
            Log.Info("PanelChange->exchange refused: the coins per second are " + currentCoinPerSec.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (Framework.UI.UIManager.instance is { } ui) ui.ShowTips(NoIncomeTip);
            return false;
        }
        if (!GemRewards.TrySpend(Price)) return false;
        Income.I.ChangeCoins(currentCoinPerSec);
        return true;
    }
}
