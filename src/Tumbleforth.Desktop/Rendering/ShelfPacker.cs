namespace Tumbleforth.Desktop.Rendering;

/// <summary>
/// Hands out places for rectangles in a square of a fixed side, in shelves: rows as tall as the
/// first entry put on them, taking later entries from three quarters of that height up to it.
/// Each place keeps a margin of <see cref="Padding"/> on every side.
/// </summary>
internal sealed class ShelfPacker
{
    private readonly List<(int Y, int Height, int X)> _shelves = new();
    private int _top;

    public ShelfPacker(int side, int padding)
    {
        Side = side;
        Padding = padding;
    }

    public int Side { get; }
    public int Padding { get; }

    /// <summary>How far down the shelves reach so far.</summary>
    public int Height => _top;

    public void Reset()
    {
        _shelves.Clear();
        _top = 0;
    }

    public bool TryPlace(int width, int height, out int x, out int y)
    {
        var w = width + 2 * Padding;
        var h = height + 2 * Padding;
        for (var i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (h <= s.Height && h * 4 >= s.Height * 3 && s.X + w <= Side)
            {
                x = s.X + Padding;
                y = s.Y + Padding;
                _shelves[i] = s with { X = s.X + w };
                return true;
            }
        }
        if (_top + h <= Side && w <= Side)
        {
            _shelves.Add((_top, h, w));
            x = Padding;
            y = _top + Padding;
            _top += h;
            return true;
        }
        x = y = 0;
        return false;
    }
}
