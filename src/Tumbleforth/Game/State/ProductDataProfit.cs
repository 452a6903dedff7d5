using System.Globalization;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game;

/// <summary>How each product changes a floor's first box price, in percent.</summary>
public sealed class ProductDataProfit
{
    public const int ProductCount = 40;

    public static ProductDataProfit PDP => World.Current.Get<ProductDataProfit>();

    /// <summary>-1 .. -35 for products 0 to 34, then +1 .. +5 for products 35 to 39.</summary>
    public readonly int[] percentIndexProduct = new int[ProductCount];

    public ProductDataProfit()
    {
        for (var i = 0; i < 35; i++) percentIndexProduct[i] = -(i + 1);
        for (var i = 35; i < ProductCount; i++) percentIndexProduct[i] = i - 34;
    }

    /// <summary>The first box price of a floor making the product named by its decimal index.</summary>
    public double GetDataFirstProfit(double basicProfit, string stringIndexProduct)
    {
        if (!int.TryParse(stringIndexProduct, NumberStyles.None, CultureInfo.InvariantCulture, out var p) || p < 0 || p >= ProductCount)
            throw new ArgumentException($"'{stringIndexProduct}' is not the index of a product (0 to {ProductCount - 1}).", nameof(stringIndexProduct));
        return percentIndexProduct[p] * basicProfit / 100 + basicProfit;
    }
}
