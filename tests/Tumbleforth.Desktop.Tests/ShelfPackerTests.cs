/*
 * Feeds ShelfPacker seeded random rectangles and checks each accepted place against the margins
 * and the places before it, then fills a small square exactly, resets it and fills it again.
 */
using Tumbleforth.Desktop.Rendering;

namespace Tumbleforth.Desktop.Tests;

public sealed class ShelfPackerTests
{
    [Fact]
    public void Places_stay_inside_and_apart_by_the_padding_until_the_square_is_full()
    {
        const int side = 256, padding = 2;
        var packer = new ShelfPacker(side, padding);
        var random = new Random(5);
        var placed = new List<(int X, int Y, int W, int H)>();
        var refused = 0;
        for (var i = 0; i < 400; i++)
        {
            var w = random.Next(1, 70);
            var h = random.Next(1, 70);
            if (!packer.TryPlace(w, h, out var x, out var y)) { refused++; continue; }
            Assert.True(x >= padding && y >= padding && x + w + padding <= side && y + h + padding <= side, $"{w}x{h} at ({x},{y}) is not inside with its margin");
            foreach (var p in placed)
            {
                // Both rectangles keep a margin of their own, so the gap is twice the padding:
                // beside one at x 2 that is 10 wide, a neighbour starts at x 16 or later.
                var apart = x >= p.X + p.W + 2 * padding || p.X >= x + w + 2 * padding || y >= p.Y + p.H + 2 * padding || p.Y >= y + h + 2 * padding;
                Assert.True(apart, $"{w}x{h} at ({x},{y}) comes within the padding of {p}");
            }
            placed.Add((x, y, w, h));
        }
        Assert.True(refused > 0, "400 rectangles of up to 70 px cannot all fit 256 x 256");
        Assert.False(packer.TryPlace(side, 1, out _, out _), "a rectangle as wide as the square leaves no room for its margin");
    }

    [Fact]
    public void A_reset_square_takes_the_largest_rectangle_again()
    {
        var packer = new ShelfPacker(64, 1);
        Assert.True(packer.TryPlace(62, 62, out var x, out var y));
        Assert.Equal((1, 1), (x, y));
        // 62 plus a margin of 1 on both sides is exactly 64, so not even a single pixel fits.
        Assert.False(packer.TryPlace(1, 1, out _, out _));

        packer.Reset();

        Assert.True(packer.TryPlace(62, 62, out _, out _));
    }
}
