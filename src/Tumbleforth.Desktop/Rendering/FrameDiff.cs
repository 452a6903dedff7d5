namespace Tumbleforth.Desktop.Rendering;

/// <summary>
/// Which parts of the window a new frame changes, found by comparing its quads with those of the
/// frame shown last. Quads that match in the same order put the same pixels in the same places,
/// so only where a quad appeared, went or changed does the picture need drawing again; the rest
/// of the last picture can stay. The changed places are gathered on a grid of cells and handed
/// out as a few rectangles.
/// When the scrolled content moved by whole pixels since the last frame, its quads are compared
/// moved by as much: the last picture of the view is then moved along with it (<see cref="Moved"/>),
/// and only the band it uncovers, what changed within the content, and what else lies over the
/// view is drawn again.
/// </summary>
internal sealed class FrameDiff
{
    /// <summary>
    /// Side of the grid's cells in pixels for a window up to 960 tall: finer finds less to redraw,
    /// coarser fewer rectangles. The pixels cost the renderer more than the rectangles cost (they
    /// share one batch), so the cells are small. Larger windows take whole multiples, so the grid
    /// keeps about as many cells and the moving parts of a factory as many rectangles.
    /// </summary>
    public const int Cell = 8;

    private int _cell = Cell;

    /// <summary>
    /// Redrawing more than this share of the window in pieces saves too little to be worth the
    /// clearing; below it even a scrolling factory keeps the bars above it.
    /// </summary>
    public const float WholeShare = 0.9f;

    /// <summary>More rectangles than this and the changed cells are redrawn as bands, then as their bounding rectangle.</summary>
    public const int MaxRects = 96;

    /// <summary>
    /// How much more than two rectangles' own area the box around them may hold for them to be
    /// joined: none, as a pixel drawn again costs more than a rectangle more.
    /// </summary>
    public const float JoinWaste = 0f;

    /// <summary>How far ahead a quad is looked for when the lists part (a quad added or removed).</summary>
    private const int LookAhead = 24;

    private DrawCommand[] _last = new DrawCommand[1024];
    private int _lastCount;
    private bool _valid;
    private ScrollLayer? _lastLayer;
    private int _dy;
    private PixelRect _view;
    private PixelRect _layerView;
    private int _width, _height, _cols, _rows;
    private bool[] _cells = [];
    private bool _anyCell;
    private readonly PixelRect[] _rects = new PixelRect[MaxRects];
    private int _rectCount;

    /// <summary>The rectangles to draw again, after <see cref="Compare"/> returned true.</summary>
    public ReadOnlySpan<PixelRect> Rects => _rects.AsSpan(0, _rectCount);

    /// <summary>Share of the window's pixels inside <see cref="Rects"/>.</summary>
    public float ChangedShare { get; private set; }

    /// <summary>
    /// Pixels down the last picture of the scrolled view must be moved, inside <see cref="MovedView"/>,
    /// before <see cref="Rects"/> are drawn again (0: nothing moves).
    /// </summary>
    public int Moved => _dy;

    /// <summary>The scrolled view's clip, where <see cref="Moved"/> applies.</summary>
    public PixelRect MovedView => _view;

    /// <summary>Forgets the last frame: the next comparison asks for a whole frame.</summary>
    public void Forget() => _valid = false;

    /// <summary>
    /// Compares a frame's quads (those not hidden) with the last frame's. True: the last picture,
    /// moved as <see cref="Moved"/> says, stays right outside <see cref="Rects"/> (none when nothing
    /// changed). False: draw it whole. <paramref name="layer"/> is where this frame's scrolled content lies.
    /// </summary>
    public bool Compare(ReadOnlySpan<DrawCommand> frame, int width, int height, ScrollLayer? layer = null)
    {
        _rectCount = 0;
        _dy = 0;
        ChangedShare = 1;
        if (!_valid || width != _width || height != _height || width <= 0 || height <= 0) return false;
        ClearCells();
        if (layer is { } now && _lastLayer is { } was && now.View == was.View && now.Y != was.Y)
        {
            var moving = Uncovered(frame, now.View);
            var dy = now.Y - was.Y;
            if (Math.Abs(dy) < moving.Y1 - moving.Y0)
            {
                _dy = dy;
                _view = moving;
                _layerView = now.View;
                // The band the move uncovers.
                Mark(_dy > 0 ? _view with { Y1 = _view.Y0 + _dy } : _view with { Y0 = _view.Y1 + _dy });
            }
        }

        var i = 0;
        var j = 0;
        var last = _last.AsSpan(0, _lastCount);
        SkipHidden(frame, ref j);
        while (i < last.Length && j < frame.Length)
        {
            if (Matches(last[i], frame[j]))
            {
                Kept(frame[j]);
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
                for (; i < inLast; i++) Gone(last[i]);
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
                Gone(last[i]);
                Mark(frame[j].Reach());
                i++;
                j++;
                SkipHidden(frame, ref j);
            }
        }
        for (; i < last.Length; i++) Gone(last[i]);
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
    public void Remember(ReadOnlySpan<DrawCommand> frame, int width, int height, ScrollLayer? layer = null)
    {
        _lastLayer = layer;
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
            _cell = Cell * Math.Max(1, (int)MathF.Round(Math.Max(width, height) / 960f));
            _cols = (width + _cell - 1) / _cell;
            _rows = (height + _cell - 1) / _cell;
            _cells = new bool[Math.Max(1, _cols * _rows)];
        }
        _valid = width > 0 && height > 0;
    }

    private static void SkipHidden(ReadOnlySpan<DrawCommand> frame, ref int j)
    {
        while (j < frame.Length && frame[j].Hidden) j++;
    }

    /// <summary>
    /// The part of the view whose picture moves with the content: the view less the rows that
    /// opaque bars, drawn over the content across the view's whole width, hide at its top and
    /// bottom. Those rows keep their pixels; nothing of the content shows there.
    /// </summary>
    private static PixelRect Uncovered(ReadOnlySpan<DrawCommand> frame, PixelRect view)
    {
        var over = frame.Length;
        while (over > 0 && !frame[over - 1].Scrolled) over--;
        var top = view.Y0;
        var bottom = view.Y1;
        for (var pass = 0; pass < 4; pass++)
        {
            var grew = false;
            for (var k = over; k < frame.Length; k++)
            {
                ref readonly var c = ref frame[k];
                if (c.Hidden || c.Scrolled || !c.Opaque || !c.Upright()) continue;
                var x0 = MathF.Max(MathF.Min(c.P0.X, c.P2.X), c.Clip.X0);
                var x1 = MathF.Min(MathF.Max(c.P0.X, c.P2.X), c.Clip.X1);
                var y0 = MathF.Max(MathF.Min(c.P0.Y, c.P2.Y), c.Clip.Y0);
                var y1 = MathF.Min(MathF.Max(c.P0.Y, c.P2.Y), c.Clip.Y1);
                if (x0 > view.X0 || x1 < view.X1 || y1 <= y0) continue;
                // A pixel is the bar's when its centre is inside: rows from y0 up to floor(y1) are.
                if (y0 <= top && MathF.Floor(y1) > top) { top = (int)MathF.Floor(y1); grew = true; }
                if (y1 >= bottom && MathF.Ceiling(y0) < bottom) { bottom = (int)MathF.Ceiling(y0); grew = true; }
            }
            if (!grew) break;
        }
        return view with { Y0 = top, Y1 = Math.Max(top, bottom) };
    }

    /// <summary>Whether a quad of this frame puts the same pixels where the (moved) last picture has them.</summary>
    private bool Matches(in DrawCommand earlier, in DrawCommand now)
    {
        if (_dy == 0) return DrawCommand.Same(earlier, now);
        return earlier.Scrolled ? DrawCommand.SameMoved(earlier, now, _dy, _layerView) : !now.Scrolled && DrawCommand.Same(earlier, now);
    }

    /// <summary>
    /// A quad that stays: nothing to do, unless the view moved under it. Then its pixels in the
    /// view went with the move, so it is drawn again both where it is and where they went.
    /// </summary>
    private void Kept(in DrawCommand now)
    {
        if (_dy == 0 || now.Scrolled) return;
        MarkMovedCopy(now.Reach());
    }

    /// <summary>A quad of the last frame that is not in this one: where its pixels are now, they must go.</summary>
    private void Gone(in DrawCommand earlier)
    {
        if (_dy == 0) { Mark(earlier.Reach()); return; }
        if (earlier.Scrolled) { Mark(earlier.Reach().Down(_dy).Intersect(_view)); return; }
        Mark(earlier.Reach());
        MarkMovedCopy(earlier.Reach());
    }

    /// <summary>Marks the part of a place inside the view, and that part as the move carried it.</summary>
    private void MarkMovedCopy(PixelRect reach)
    {
        var inView = reach.Intersect(_view);
        if (inView.IsEmpty) return;
        Mark(inView);
        Mark(inView.Down(_dy).Intersect(_view));
    }

    private int Find(ReadOnlySpan<DrawCommand> list, int from, in DrawCommand wanted)
    {
        var end = Math.Min(list.Length, from + LookAhead);
        for (var k = from; k < end; k++)
        {
            if (Matches(list[k], wanted)) return k;
        }
        return -1;
    }

    private int FindVisible(ReadOnlySpan<DrawCommand> frame, int from, in DrawCommand wanted)
    {
        var seen = 0;
        for (var k = from; k < frame.Length && seen < LookAhead; k++)
        {
            if (frame[k].Hidden) continue;
            seen++;
            if (Matches(wanted, frame[k])) return k;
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
        var c0 = r.X0 / _cell;
        var c1 = (r.X1 - 1) / _cell;
        var r0 = r.Y0 / _cell;
        var r1 = (r.Y1 - 1) / _cell;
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
            var top = row * _cell;
            var bottom = Math.Min(top + _cell, _height);
            var col = 0;
            while (col < _cols)
            {
                if (!_cells[row * _cols + col]) { col++; continue; }
                var start = col;
                while (col < _cols && _cells[row * _cols + col]) col++;
                var x0 = start * _cell;
                var x1 = Math.Min(col * _cell, _width);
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
                if (_rectCount == MaxRects) return Bands();
                _rects[_rectCount++] = new PixelRect(x0, top, x1, bottom);
            }
        }
        return Accept();
    }

    /// <summary>
    /// Each row's changed cells as one run from its first to its last, a run continued by the
    /// same run in the next row; one rectangle around them all when that is still too many.
    /// </summary>
    private bool Bands()
    {
        _rectCount = 0;
        for (var row = 0; row < _rows; row++)
        {
            var first = -1;
            var last = -1;
            for (var col = 0; col < _cols; col++)
            {
                if (!_cells[row * _cols + col]) continue;
                if (first < 0) first = col;
                last = col;
            }
            if (first < 0) continue;
            var top = row * _cell;
            var bottom = Math.Min(top + _cell, _height);
            var x0 = first * _cell;
            var x1 = Math.Min((last + 1) * _cell, _width);
            if (_rectCount > 0 && _rects[_rectCount - 1] is var r && r.X0 == x0 && r.X1 == x1 && r.Y1 == top)
            {
                _rects[_rectCount - 1] = r with { Y1 = bottom };
                continue;
            }
            if (_rectCount == MaxRects) return Bounding();
            _rects[_rectCount++] = new PixelRect(x0, top, x1, bottom);
        }
        return Accept();
    }

    /// <summary>
    /// Joins rectangles that touch or overlap in height when the box around the two adds at most
    /// <see cref="JoinWaste"/> of their area and a fiftieth of the window, the cheapest first:
    /// fewer rectangles are fewer clears and fewer pieces of quads cut to them.
    /// </summary>
    private void Join()
    {
        // Joins one after another could otherwise grow a box over most of the window.
        var wasteCap = (long)_width * _height / 50;
        while (_rectCount > 1)
        {
            var best = long.MaxValue;
            int bi = 0, bj = 0;
            for (var i = 0; i < _rectCount; i++)
            {
                for (var j = i + 1; j < _rectCount; j++)
                {
                    var a = _rects[i];
                    var b = _rects[j];
                    if (a.Y1 < b.Y0 || b.Y1 < a.Y0) continue;
                    var added = (long)Box(a, b).Area - a.Area - b.Area;
                    if (added > (a.Area + b.Area) * JoinWaste || added > wasteCap || added >= best) continue;
                    best = added;
                    (bi, bj) = (i, j);
                }
            }
            if (best == long.MaxValue) return;
            _rects[bi] = Box(_rects[bi], _rects[bj]);
            _rects[bj] = _rects[--_rectCount];
            if (bi == _rectCount) bi = bj;
            // The box may now overlap others: they go into it, so that no pixel is drawn twice.
            for (var k = 0; k < _rectCount; k++)
            {
                if (k == bi || _rects[k].Intersect(_rects[bi]).IsEmpty) continue;
                _rects[bi] = Box(_rects[bi], _rects[k]);
                _rects[k] = _rects[--_rectCount];
                if (bi == _rectCount) bi = k;
                k = -1;
            }
        }
    }

    private static PixelRect Box(PixelRect a, PixelRect b) =>
        new(Math.Min(a.X0, b.X0), Math.Min(a.Y0, b.Y0), Math.Max(a.X1, b.X1), Math.Max(a.Y1, b.Y1));

    /// <summary>One rectangle around every changed cell.</summary>
    private bool Bounding()
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = 0, y1 = 0;
        for (var row = 0; row < _rows; row++)
        {
            for (var col = 0; col < _cols; col++)
            {
                if (!_cells[row * _cols + col]) continue;
                x0 = Math.Min(x0, col * _cell);
                y0 = Math.Min(y0, row * _cell);
                x1 = Math.Max(x1, Math.Min((col + 1) * _cell, _width));
                y1 = Math.Max(y1, Math.Min((row + 1) * _cell, _height));
            }
        }
        _rects[0] = new PixelRect(x0, y0, x1, y1);
        _rectCount = 1;
        return Accept();
    }

    private bool Accept()
    {
        Join();
        long area = 0;
        for (var k = 0; k < _rectCount; k++) area += _rects[k].Area;
        ChangedShare = area / (float)((long)_width * _height);
        if (ChangedShare <= WholeShare) return true;
        _rectCount = 0;
        _dy = 0;
        ChangedShare = 1;
        return false;
    }
}

/// <summary>Where a frame's scrolled content lies: the view's clip, and how far down it was moved in whole pixels.</summary>
internal readonly record struct ScrollLayer(PixelRect View, int Y);
