/*
 * Pairs fixed coin amounts with button captions by index; a button must pass GetCoins its
 * caption's index, or it pays a different amount than it shows.
 */
using Tumbleforth.Engine.UI;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game;

/// <summary>The developer panel's coin buttons.</summary>
public sealed class UIGetCoins : Component, INotationFollower
{
    public readonly double[] coins = [5e4, 5e7, 5e10, 5e13, 5e16, 5e20, 5e23, 5e26, 5e29];

    /// <summary>The caption of each amount's button, written in the player's notation.</summary>
    public readonly Label?[] captions = new Label?[9];

    protected override void Start() => ShowAmounts();

    public void ShowAmounts()
    {
        for (var i = 0; i < captions.Length && i < coins.Length; i++)
        {
            // An unwired slot stays null and is skipped.
            if (captions[i] is { } caption) caption.Text = "+" + NumberSystem.Output(coins[i]);
        }
    }

    public void GetCoins(int indexButton)
    {
        // With nine amounts, index 9 or -1 pays nothing instead of throwing.
        if (indexButton < 0 || indexButton >= coins.Length) return;
        Income.I.ChangeCoins(coins[indexButton]);
    }
}
