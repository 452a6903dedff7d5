/*
 * Lets a fresh factory run for a simulated minute, then checks that coins came in, one floor is
 * open and no line contains NULL.
 */
namespace Tumbleforth.Tests.Game;

public class FactorySmokeTests
{
    [Fact]
    public void A_new_factory_runs_for_a_minute()
    {
        using var f = new FactoryFixture();
        f.Host.RunFor(60);
        Assert.True(f.GM.coins > 0, "the truck never paid");
        Assert.Equal(1, f.GM.openFloors);
        foreach (var line in f.Host.World.Lines.All()) Assert.DoesNotContain("NULL", line);
    }
}
