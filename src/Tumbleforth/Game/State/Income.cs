using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>The top bar's two amounts, and the one routine through which every coin change passes.</summary>
public sealed class Income : Component, INotationFollower
{
    public static Income I => World.Current.Get<Income>();

    public Label? textCoins;
    public Label? textCoinsOneSecond;

    private ShownText _coinsText;
    private ShownText _rateText;

    /// <summary>Adds a (possibly negative) amount to the balance, redraws and saves. Callers check affordability.</summary>
    public void ChangeCoins(double coins)
    {
        var gm = GameManager.GM;
        gm.coins += coins;
        if (coins > 0) Statistics.Current?.CoinsChanged(coins);
        OutputProcessing();
        GameHooks.Save?.Save();
    }

    /// <summary>The top bar's two amounts in the notation now in force.</summary>
    public void ShowAmounts()
    {
        var gm = World.Find<GameManager>();
        if (gm == null) return;
        _coinsText.Amount(textCoins, gm.coins);
        _rateText.Amount(textCoinsOneSecond, gm.offlineEarningsOneSecond);
    }

    /// <summary>Redraws the top bar, then every affordability marker and the open upgrade panel's buy button.</summary>
    public void OutputProcessing()
    {
        var gm = GameManager.GM;
        _coinsText.Amount(textCoins, gm.coins);
        _rateText.Amount(textCoinsOneSecond, gm.offlineEarningsOneSecond);
        UpdateData.UD.CheckAvailableUpdate();
        gm.uiUpdateBehavior?.FollowBalance();
    }
}
