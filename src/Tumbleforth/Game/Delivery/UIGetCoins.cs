using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game;

/// <summary>The developer panel's coin buttons.</summary>
public sealed class UIGetCoins : Component
{
    public readonly double[] coins = [5e4, 5e7, 5e10, 5e13, 5e16, 5e20, 5e23, 5e26, 5e29];

    public void GetCoins(int indexButton)
    {
        if (indexButton < 0 || indexButton >= coins.Length) return;
        Income.I.ChangeCoins(coins[indexButton]);
    }
}
