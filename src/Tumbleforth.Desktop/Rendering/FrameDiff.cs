namespace Tumbleforth.Desktop.Rendering;

/// <summary>
/// Which parts of the window a new frame changes, found by comparing its quads with those of the
/// frame shown last. Quads that match in the same order put the same pixels in the same places,
/// so only where a quad appeared, went or changed does the picture need drawing again; the rest
/// of the last picture can stay. The changed places are gathered on a grid of cells and handed
/// out as a few rectangles.
/// </summary>
internal sealed class FrameDiff
{
    /// <summary>Side of the grid's cells in pixels: finer finds less to redraw, coarser fewer rectangles.</summary>
    public const int Cell = 32;

    /// <summary>
    /// Redrawing more than this share of the window in pieces saves too little to be worth the
    /// clearing; below it even a scrolling factory keeps the bars above it.
    /// </summary>
    public const float WholeShare = 0.9f;

    /// <summary>More rectangles than this and the changed cells are redrawn as their bounding rectangle.</summary>
    public const int MaxRects = 24;

    /// <summary>How far ahead a quad is looked for when the lists part (a quad added or removed).</summary>
    private const int LookAhead = 24;

    private DrawCommand[] _last = new DrawCommand[1024];
    private int _lastCount;
    private bool _valid;
    private int _width, _height, _cols, _rows;
    private bool[] _cells = [];
    private bool _anyCell;
    private readonly PixelRect[] _rects = new PixelRect[MaxRects];
    private int _rectCount;

    /// <summary>The rectangles to draw again, after <see cref="Compare"/> returned true.</summary>
    public ReadOnlySpan<PixelRect> Rects => _rects.AsSpan(0, _rectCount);

    /// <summary>Share of the window's pixels inside <see cref="Rects"/>.</summary>
    public float ChangedShare { get; private set; }

    /// <summary>Forgets the last frame: the next comparison asks for a whole frame.</summary>
    public void Forget() => _valid = false;

    /// <summary>
    /// Compares a frame's quads (those not hidden) with the last frame's. True: the last picture
    /// stays right outside <see cref="Rects"/> (none when nothing changed). False: draw it whole.
    /// </summary>
    public bool Compare(ReadOnlySpan<DrawCommand> frame, int width, int height)
    {
        _rectCount = 0;
        ChangedShare = 1;
        if (!_valid || width != _width || height != _height || width <= 0 || height <= 0) return false;
        ClearCells();

        var i = 0;
        var j = 0;
        var last = _last.AsSpan(0, _lastCount);
        SkipHidden(frame, ref j);
        while (i < last.Length && j < frame.Length)
        {
            if (DrawCommand.Same(last[i], frame[j]))
            {
                i++;
                j++;
                SkipHidden(frame, ref j);
                continue;
            }
            var inLast = Find(last, i + 1, frame[j]);
            var inFrame = FindVisible(frame, j + 1, last[i]);
            if (inLast >= 0 && (inFrame < 0 || inLast - i <= inFrame - j))
            {
                // Quads of the last frame are gone.
                for (; i < inLast; i++) Mark(last[i].Reach());
            }
            else if (inFrame >= 0)
            {
                // Quads are new in this frame.
                for (; j < inFrame; j++)
                {
                    if (!frame[j].Hidden) Mark(frame[j].Reach());
                }
            }
            else
            {
                Mark(last[i].Reach());
                Mark(frame[j].Reach());
                i++;
                j++;
                SkipHidden(frame, ref j);
            }
        }
        for (; i < last.Length; i++) Mark(last[i].Reach());
        for (; j < frame.Length; j++)
        {
            if (!frame[j].Hidden) Mark(frame[j].Reach());
        }
        if (!_anyCell)
        {
            ChangedShare = 0;
            return true;
        }
        return BuildRects();
    }

    /// <summary>Keeps the quads of the frame just drawn (those not hidden) to compare the next one with.</summary>
    public void Remember(ReadOnlySpan<DrawCommand> frame, int width, int height)
    {
        if (_last.Length < frame.Length) _last = new DrawCommand[Math.Max(frame.Length, _last.Length * 2)];
        var n = 0;
        for (var k = 0; k < frame.Length; k++)
        {
            if (!frame[k].Hidden) _last[n++] = frame[k];
        }
        _lastCount = n;
        if (width != _width || height != _height || _cells.Length == 0)
        {
            _width = width;
            _height = height;
            _cols = (width + Cell - 1) / Cell;
            _rows = (height + Cell - 1) / Cell;
            _cells = new bool[Math.Max(1, _cols * _rows)];
        }
        _valid = width > 0 && height > 0;
    }

    private static void SkipHidden(ReadOnlySpan<DrawCommand> frame, ref int j)
    {
        while (j < frame.Length && frame[j].Hidden) j++;
    }

    private static int Find(ReadOnlySpan<DrawCommand> list, int from, in DrawCommand wanted)
    {
        var end = Math.Min(list.Length, from + LookAhead);
        for (var k = from; k < end; k++)
        {
            if (DrawCommand.Same(list[k], wanted)) return k;
        }
        return -1;
    }

    private static int FindVisible(ReadOnlySpan<DrawCommand> frame, int from, in DrawCommand wanted)
    {
        var seen = 0;
        for (var k = from; k < frame.Length && seen < LookAhead; k++)
        {
            if (frame[k].Hidden) continue;
            seen++;
            if (DrawCommand.Same(frame[k], wanted)) return k;
        }
        return -1;
    }

    private void ClearCells()
    {
        Array.Clear(_cells);
        _anyCell = false;
    }

    private void Mark(PixelRect reach)
    {
        var r = reach.Intersect(new PixelRect(0, 0, _width, _height));
        if (r.IsEmpty) return;
        var c0 = r.X0 / Cell;
        var c1 = (r.X1 - 1) / Cell;
        var r0 = r.Y0 / Cell;
        var r1 = (r.Y1 - 1) / Cell;
        for (var row = r0; row <= r1; row++)
        {
            var at = row * _cols;
            for (var col = c0; col <= c1; col++) _cells[at + col] = true;
        }
        _anyCell = true;
    }

    /// <summary>
    /// Runs of changed cells in each row, a run continued by the same run in the next row: false
    /// when that gives too many rectangles or too much of the window to be worth it.
    /// </summary>
    private bool BuildRects()
    {
        _rectCount = 0;
        for (var row = 0; row < _rows; row++)
        {
            var top = row * Cell;
            var bottom = Math.Min(top + Cell, _height);
            var col = 0;
            while (col < _cols)
            {
                if (!_cells[row * _cols + col]) { col++; continue; }
                var start = col;
                while (col < _cols && _cells[row * _cols + col]) col++;
                var x0 = start * Cell;
                var x1 = Math.Min(col * Cell, _width);
                // Runs of one row never overlap, so at most one rectangle ends just above with these sides.
                var grown = false;
                for (var k = 0; k < _rectCount; k++)
                {
                    ref var r = ref _rects[k];
                    if (r.X0 != x0 || r.X1 != x1 || r.Y1 != top) continue;
                    r = r with { Y1 = bottom };
                    grown = true;
                    break;
                }
                if (grown) continue;
                if (_rectCount == MaxRects) return Bounding();
                _rects[_rectCount++] = new PixelRect(x0, top, x1, bottom);
            }
        }
        return Accept();
    }

    /// <summary>One rectangle around every changed cell.</summary>
    private bool Bounding()
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = 0, y1 = 0;
        for (var row = 0; row < _rows; row++)
        {
            for (var col = 0; col < _cols; col++)
            {
                if (!_cells[row * _cols + col]) continue;
                x0 = Math.Min(x0, col * Cell);
                y0 = Math.Min(y0, row * Cell);
                x1 = Math.Max(x1, Math.Min((col + 1) * Cell, _width));
                y1 = Math.Max(y1, Math.Min((row + 1) * Cell, _height));
            }
        }
        _rects[0] = new PixelRect(x0, y0, x1, y1);
        _rectCount = 1;
        return Accept();
    }

    private bool Accept()
    {
        long area = 0;
        for (var k = 0; k < _rectCount; k++) area += _rects[k].Area;
        ChangedShare = area / (float)((long)_width * _height);
        if (ChangedShare <= WholeShare) return true;
        _rectCount = 0;
        ChangedShare = 1;
        return false;
    }
}
