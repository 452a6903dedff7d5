/*
 * Checks that a product panel offers different products, leaves out the one an open floor already
 * uses, and shows the right first box price under each. AssertOffers holds the shared rules and
 * works out each expected price from the picture's name, which is a number. The tests vary the
 * draw by seed or by a rigged Random, then open the panel for floor 0 at the start or for floor 1
 * by buying it. The last test walks through the panel's tabs and back.
 */
using System.Globalization;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game.Progression;

/// <summary>The product choice: which products a panel offers and the first box price each one shows.</summary>
public sealed class ProductOfferTests
{
    /// <summary>A draw that always takes the same place in the pool: only taking each offer out of the pool keeps them apart.</summary>
    private sealed class SamePlace(Func<int, int> place) : Random
    {
        /// <summary>
        /// An empty range gives 0, so place never sees a size below 1. It must return an index from
        /// 0 to maxValue - 1, as the real method does.
        /// </summary>
        public override int Next(int maxValue) => maxValue <= 0 ? 0 : place(maxValue);
    }

    // The percentage product picture p changes a floor's first box price by: -1 … -35 for 0 … 34, then +1 … +5.
    private static double Percent(int p) => p < 35 ? -(p + 1) : p - 34;

    private static void AssertOffers(UIChooseProduct choice, double firstBoxPrice, IReadOnlyCollection<Sprite> taken)
    {
        var offered = choice.selectedProductsUI;
        Assert.Equal(choice.productSelection.Length, offered.Count);
        Assert.Equal(offered.Count, offered.Distinct().Count());
        for (var i = 0; i < offered.Count; i++)
        {
            Assert.Same(offered[i], choice.productSelection[i].Sprite);
            Assert.DoesNotContain(offered[i], taken);
            var p = int.Parse(offered[i].Name, NumberStyles.Integer, CultureInfo.InvariantCulture);
            // Picture 9 means -10%, so a base of 50 shows 45; picture 35 means +1% and shows 50.5.
            Assert.Equal(NumberSystem.Output(Percent(p) * firstBoxPrice / 100 + firstBoxPrice), choice.textValueBottom[i].Text);
        }
    }

    public static TheoryData<int> Seeds => new(Enumerable.Range(0, 24));

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_first_panel_offers_different_products_priced_from_floor_0s_first_level(int seed)
    {
        using var f = new ProgressionFixture(seed: seed);
        Assert.True(f.Choice.IsShown);
        // No floor has a product yet, so nothing is excluded.
        AssertOffers(f.Choice, 50, []);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Offers_stay_different_when_every_draw_falls_on_the_same_place(int fromEnd)
    {
        using var f = new ProgressionFixture(random: new SamePlace(n => fromEnd == 0 ? 0 : n - 1));
        AssertOffers(f.Choice, 50, []);
    }

    // Seed, levels floor 1's track already holds (a save lists every track): the offers are priced
    // at the track's current level, 1000 × 1.12 per level.
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 2)]
    [InlineData(4, 5)]
    public void A_bought_floor_offers_products_no_open_floor_uses_priced_from_its_current_level(int seed, int levels)
    {
        using var f = new ProgressionFixture(seed: seed);
        f.StartNewGame();
        f.T.MarkFinished();
        var first = f.UD.workersMachinery[0].GetComponent<WorkerMachineryBehavior>()!.spriteBox!.Sprite!;
        var firstOffers = f.Choice.selectedProductsUI.ToList();
        // The list must be empty once the first choice is made; otherwise floor 0's offers would
        // mix with those of floor 1.
        Assert.Empty(firstOffers);
        // The level is set before the purchase, because the offers are priced when the panel
        // opens. Two levels give 1000 × 1.12 × 1.12 = 1254.4.
        f.UD.Track("FLOOR1").currentUpdate = levels;
        f.LV.LoadDataLvl(5, 0);
        // Level 5 and this balance meet floor 1's conditions, so the purchase goes through and
        // opens the panel.
        f.Host.World.Get<Income>().ChangeCoins(50000 - f.GM.coins);
        var cover = f.UD.emptyFloors[1].GetComponent<InicCostEmptyFloor>()!;
        cover.ByFloor(cover.SimpleButton!);
        Assert.True(f.Choice.IsShown);
        AssertOffers(f.Choice, 1000 * Math.Pow(1.12, levels), [first]);
    }

    [Fact]
    public void Each_tab_shows_its_caption_and_values_and_the_product_prices_come_back()
    {
        using var f = new ProgressionFixture(seed: 3);
        f.Host.Tap(ProgressionFixture.Welcome + "/Card/Start");
        var choice = f.Choice;
        // The texts are copied now because the other tabs write their own values into the same
        // labels.
        var prices = choice.textValueBottom.Select(l => l.Text).ToArray();
        var slots = choice.productSelection.Length;
        Assert.All(choice.nameChoiceText, l => Assert.Equal("PROFIT:", l.Text));

        f.Host.Tap(ProgressionFixture.ChoiceCard + "/Next");
        Assert.Equal(CHOICE.Workers, choice.choice);
        Assert.All(choice.nameChoiceText, l => Assert.Equal("SPEED:", l.Text));
        // The list is cut to the number of slots the panel has.
        Assert.Equal(new[] { "+10%", "+15%", "+5%", "+8%", "+11%", "+12%" }.Take(slots), choice.textValueBottom.Select(l => l.Text));
        for (var i = 0; i < slots; i++) Assert.Same(f.UD.workers[i], choice.productSelection[i].Sprite);

        f.Host.Tap(ProgressionFixture.ChoiceCard + "/Next");
        Assert.All(choice.nameChoiceText, l => Assert.Equal("MOOD:", l.Text));
        Assert.All(choice.textValueBottom, l => Assert.Equal("+10%", l.Text));
        for (var i = 0; i < slots; i++) Assert.Same(f.UD.walls[i], choice.productSelection[i].Sprite);

        // Two steps back from the third tab lead to the products again, which must show the same
        // prices, not newly drawn ones.
        f.Host.Tap(ProgressionFixture.ChoiceCard + "/Previous");
        f.Host.Tap(ProgressionFixture.ChoiceCard + "/Previous");
        Assert.Equal(prices, choice.textValueBottom.Select(l => l.Text));
        Assert.All(choice.nameChoiceText, l => Assert.Equal("PROFIT:", l.Text));
    }
}
