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

    /// <summary>Takes 100 gems and pays the amount on show; with fewer gems a tip says what is missing.</summary>
    public bool ChangeCoin()
    {
        if (!GemRewards.TrySpend(Price)) return false;
        Income.I.ChangeCoins(currentCoinPerSec);
        return true;
    }
}
