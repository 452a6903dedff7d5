using Raylib_cs;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Desktop.Rendering;

/// <summary>
/// Rasterised vector sprites, one raster per (sprite, size bucket), kept in the pages of a
/// <see cref="SpriteAtlas"/> (the largest in textures of their own). A sprite is painted at
/// twice the bucket's pixel size and shrunk to it by an exact 2:1 box filter, so its edges come
/// out smooth without multisampling, and it is drawn within a fifth of its raster size with
/// plain bilinear sampling (no mipmaps to read). Plain rounded rectangles are cached the same way.
/// </summary>
internal sealed class SpriteCache : IDisposable
{
    /// <summary>Bucket steps per doubling of size: a sprite is drawn at most ~19% below its raster size.</summary>
    private const int StepsPerOctave = 4;
    private const int Supersample = 2;
    private const int MaxTextureSide = 4096;
    private const long OwnTextureBudgetBytes = 128L * 1024 * 1024;
    /// <summary>Side of the target new pictures are painted into supersampled: the largest atlas entry fits.</summary>
    private const int ScratchSide = SpriteAtlas.MaxEntrySide * Supersample + 2 * ScratchPadding;
    private const int ScratchPadding = 1;

    private readonly Dictionary<Key, Entry> _entries = new();
    private readonly RaylibPainter _painter = new();
    private readonly SpriteAtlas _atlas = new();
    private readonly List<KeyValuePair<Key, Entry>> _victims = new();
    private readonly List<Pending> _pending = new();
    private readonly List<(Pending Item, bool Opaque)> _placed = new();
    private readonly ShelfPacker _scratchPacker = new(ScratchSide, ScratchPadding);
    private RenderTexture2D _scratch;
    private long _ownBytes;
    private long _frame;
    private readonly TileCheck? _tileCheck = TileCheck.FromEnvironment();

    public SpriteCache()
    {
        _atlas.Cleared += DropAtlasEntries;
    }

    public int Count => _entries.Count;

    /// <summary>
    /// Counts the times a texture quads may sample was freed or had its places handed out again:
    /// a picture kept from an earlier frame may then show what is no longer there.
    /// </summary>
    public int Version { get; private set; }
    public int Rasterised { get; private set; }
    public int AtlasPages => _atlas.Pages;

    /// <summary>Call as a frame begins, before any clipping is set.</summary>
    public void BeginFrame()
    {
        _frame++;
        _atlas.ReleaseRetired();
        _atlas.EnsurePage();
    }

    /// <summary>The raster of a sprite drawn at about the given pixel size.</summary>
    public SpriteImage Get(Sprite sprite, float pixelWidth, float pixelHeight)
    {
        var key = new Key(sprite, Bucket(pixelWidth), Bucket(pixelHeight), 0);
        return Lookup(key);
    }

    /// <summary>The raster of a plain rounded rectangle (white, tinted when drawn).</summary>
    public SpriteImage GetRoundRect(float pixelWidth, float pixelHeight, float radiusPixels)
    {
        var bw = Bucket(pixelWidth);
        var bh = Bucket(pixelHeight);
        // Radius kept relative to the bucket so the corner keeps its shape when drawn at the real size.
        var scale = BucketSize(bw) / Math.Max(1f, pixelWidth);
        var r = Math.Max(1, (int)MathF.Round(radiusPixels * scale));
        return Lookup(new Key(null, bw, bh, r));
    }

    /// <summary>A white point to draw flat colours with, on the given texture when it is an atlas page (no switch).</summary>
    public SpriteImage White(uint current)
    {
        var (texture, uv) = _atlas.White(current);
        return new SpriteImage(texture, uv.X, uv.X, uv.Y, uv.Y, Opaque: true);
    }

    private SpriteImage Lookup(Key key)
    {
        if (_entries.TryGetValue(key, out var e))
        {
            e.LastUsed = _frame;
            return e.Image;
        }
        var entry = Paint(key);
        entry.LastUsed = _frame;
        _entries[key] = entry;
        _ownBytes += entry.OwnBytes;
        Rasterised++;
        if (_ownBytes > OwnTextureBudgetBytes) EvictOwnTextures();
        return entry.Image;
    }

    private Entry Paint(Key key)
    {
        var w = Math.Min(MaxTextureSide, (int)MathF.Ceiling(BucketSize(key.Width)));
        var h = Math.Min(MaxTextureSide, (int)MathF.Ceiling(BucketSize(key.Height)));
        if (w > SpriteAtlas.MaxEntrySide || h > SpriteAtlas.MaxEntrySide) return PaintOwn(key, w, h);

        // A place now, the paint with the frame's other new pictures once the tree is walked.
        var (page, x, y) = _atlas.Place(w, h);
        var entry = new Entry(ImageAt(page.Texture, x, y, w, h, opaque: false), null, 0);
        _pending.Add(new Pending(key, entry, page, x, y, w, h));
        return entry;
    }

    /// <summary>Where a raster placed at (x, y) in drawing coordinates sits in texture coordinates.</summary>
    private static SpriteImage ImageAt(Texture2D target, int x, int y, int w, int h, bool opaque)
    {
        var tw = (float)target.Width;
        var th = (float)target.Height;
        // Drawing y runs down from the target's top; texture v runs up from its bottom.
        return new SpriteImage(target.Id, (x + 0.5f) / tw, (x + w - 0.5f) / tw, 1 - (y + h - 0.5f) / th, 1 - (y + 0.5f) / th, opaque);
    }

    /// <summary>
    /// A raster too large for the atlas, in a texture of its own, painted at once: tile by tile
    /// through the painting target (a tile is the largest atlas entry), so it needs no
    /// supersampled target of its own, which would be as large again as four of it to allocate and clear.
    /// </summary>
    private Entry PaintOwn(Key key, int w, int h)
    {
        var stats = Draw.Stats; // painting is not the frame's drawing
        EnsureScratch();
        var target = PaintTarget.Load(w, h);
        var opaque = false;
        const int tile = SpriteAtlas.MaxEntrySide;
        for (var ty = 0; ty < h; ty += tile)
        {
            for (var tx = 0; tx < w; tx += tile)
            {
                var tw = Math.Min(tile, w - tx) * Supersample;
                var th = Math.Min(tile, h - ty) * Supersample;
                Raylib.BeginTextureMode(_scratch);
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
                Draw.UsePaintBlend();
                Raylib.BeginScissorMode(ScratchPadding, ScratchPadding, tw, th);
                // The whole picture's box, moved so that this tile's corner falls on the scratch's.
                var tileOpaque = PaintShapes(key, ScratchPadding - tx * Supersample, ScratchPadding - ty * Supersample, w * Supersample, h * Supersample);
                Raylib.EndScissorMode();
                Raylib.EndTextureMode();
                if (tx == 0 && ty == 0) opaque = tileOpaque;

                Raylib.BeginTextureMode(target);
                Draw.UsePremultipliedBlend();
                Shrink(_scratch.Texture, ScratchPadding, ScratchPadding, tw, th, tx, ty, tw / Supersample, th / Supersample);
                Raylib.EndTextureMode();
            }
        }

        var texture = target.Texture;
        Rlgl.UnloadFramebuffer(target.Id); // keeps the colour texture
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        if (_tileCheck != null)
        {
            var whole = PaintWhole(key, w, h);
            _tileCheck.Compare(key.Sprite?.Name ?? "round rect", texture, whole);
            Raylib.UnloadTexture(whole);
        }
        Draw.Stats = stats;
        return new Entry(ImageAt(texture, 0, 0, w, h, opaque), texture, (long)w * h * 4);
    }

    /// <summary>A raster painted whole at twice its size into a target of its own and shrunk, for <see cref="TileCheck"/>.</summary>
    private Texture2D PaintWhole(Key key, int w, int h)
    {
        var raster = PaintTarget.Load(w * Supersample, h * Supersample);
        Raylib.BeginTextureMode(raster);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Draw.UsePaintBlend();
        PaintShapes(key, 0, 0, w * Supersample, h * Supersample);
        Raylib.EndTextureMode();
        Raylib.SetTextureFilter(raster.Texture, TextureFilter.Bilinear);
        var target = PaintTarget.Load(w, h);
        Raylib.BeginTextureMode(target);
        Draw.UsePremultipliedBlend();
        Shrink(raster.Texture, 0, 0, w * Supersample, h * Supersample, 0, 0, w, h);
        Raylib.EndTextureMode();
        Raylib.UnloadRenderTexture(raster);
        Rlgl.UnloadFramebuffer(target.Id);
        return target.Texture;
    }

    /// <summary>
    /// Makes, a step a call, what painting the first frame's pictures needs before any picture is
    /// known: the first atlas page and the painting target. New targets are most of the first
    /// frame's painting time, so this is for the wait while the scene is built. True while a step is left.
    /// </summary>
    public bool Prepare()
    {
        if (_atlas.Pages == 0)
        {
            _atlas.EnsurePage();
            return true;
        }
        EnsureScratch();
        return false;
    }

    private void EnsureScratch()
    {
        if (_scratch.Id != 0) return;
        _scratch = PaintTarget.Load(ScratchSide, ScratchSide);
        Raylib.SetTextureFilter(_scratch.Texture, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Paints the pictures placed this frame: as many as fit go supersampled into one scratch
    /// target, each inside its own scissor, then each page takes its pictures shrunk in one pass.
    /// Call after the tree is walked and before the frame's drawing goes out.
    /// </summary>
    public void PaintPending()
    {
        if (_pending.Count == 0) return;
        var stats = Draw.Stats;
        EnsureScratch();
        while (_pending.Count > 0)
        {
            _scratchPacker.Reset();
            _placed.Clear();
            Raylib.BeginTextureMode(_scratch);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Draw.UsePaintBlend();
            for (var i = 0; i < _pending.Count; i++)
            {
                var p = _pending[i];
                if (!_scratchPacker.TryPlace(p.W * Supersample, p.H * Supersample, out var sx, out var sy)) continue;
                Raylib.BeginScissorMode(sx, sy, p.W * Supersample, p.H * Supersample);
                var opaque = PaintShapes(p.Key, sx, sy, p.W * Supersample, p.H * Supersample);
                Raylib.EndScissorMode();
                _placed.Add((p with { ScratchX = sx, ScratchY = sy }, opaque));
                _pending.RemoveAt(i--);
            }
            Raylib.EndTextureMode();
            if (_placed.Count == 0)
            {
                // Cannot happen while every atlas entry fits the scratch target; never loop on it.
                Log.Error($"render: {_pending.Count} pictures did not fit the painting target");
                _pending.Clear();
                break;
            }

            // One pass per page; pages are few, so a scan per page is cheap.
            for (var i = 0; i < _placed.Count; i++)
            {
                var page = _placed[i].Item.Page;
                if (_placed.FindIndex(0, i, q => q.Item.Page.Id == page.Id) >= 0) continue;
                Raylib.BeginTextureMode(page);
                Draw.UsePremultipliedBlend();
                for (var j = i; j < _placed.Count; j++)
                {
                    var (q, _) = _placed[j];
                    if (q.Page.Id != page.Id) continue;
                    Shrink(_scratch.Texture, q.ScratchX, q.ScratchY, q.W * Supersample, q.H * Supersample, q.X, q.Y, q.W, q.H);
                }
                Raylib.EndTextureMode();
            }
            foreach (var (q, opaque) in _placed) q.Entry.Image = q.Entry.Image with { Opaque = opaque };
        }
        _placed.Clear();
        Draw.UsePremultipliedBlend();
        Draw.Stats = stats;
    }

    /// <summary>Paints a sprite's shapes (or the rounded rectangle) into the box at (x, y); true when the result is opaque all over.</summary>
    private bool PaintShapes(Key key, int x, int y, int w, int h)
    {
        _painter.OffsetX = x;
        _painter.OffsetY = y;
        try
        {
            if (key.Sprite != null)
            {
                _painter.ScaleX = w / Math.Max(1e-3f, key.Sprite.Width);
                _painter.ScaleY = h / Math.Max(1e-3f, key.Sprite.Height);
                _painter.Begin(key.Sprite.Width, key.Sprite.Height);
                key.Sprite.Draw(_painter);
            }
            else
            {
                _painter.ScaleX = _painter.ScaleY = 1;
                _painter.Begin(w, h);
                _painter.RoundRect(0, 0, w, h, key.Radius * Supersample, Tumbleforth.Engine.Graphics.Color.White);
            }
            return _painter.Opaque;
        }
        catch (Exception ex)
        {
            Log.Error($"render: sprite {key.Sprite?.Name ?? "round rect"} failed to draw: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// Draws a supersampled raster (a region of a texture, in drawing coordinates) at half size
    /// into the current target: every target pixel's centre falls between four source texels,
    /// so bilinear sampling averages exactly those four.
    /// </summary>
    private static void Shrink(Texture2D source, int sx, int sy, int sw, int sh, int x, int y, int w, int h)
    {
        var iw = 1f / source.Width;
        var ih = 1f / source.Height;
        float l = sx * iw, r = (sx + sw) * iw, t = 1 - sy * ih, b = 1 - (sy + sh) * ih;
        System.Numerics.Vector2 P(float px, float py) => new(px, py);
        var opaque = new Draw.Rgba(255, 255, 255, 255);
        Draw.Quad(source.Id, P(x, y), P(x, y + h), P(x + w, y + h), P(x + w, y), P(l, t), P(l, b), P(r, b), P(r, t), opaque);
    }

    private void DropAtlasEntries()
    {
        Version++;
        _victims.Clear();
        foreach (var kv in _entries)
        {
            if (kv.Value.Own == null) _victims.Add(kv);
        }
        foreach (var (key, _) in _victims) _entries.Remove(key);
        _victims.Clear();
    }

    private void EvictOwnTextures()
    {
        _victims.Clear();
        foreach (var kv in _entries)
        {
            if (kv.Value.Own != null && kv.Value.LastUsed < _frame) _victims.Add(kv);
        }
        _victims.Sort((a, b) => a.Value.LastUsed.CompareTo(b.Value.LastUsed));
        Rlgl.DrawRenderBatchActive();
        foreach (var (key, entry) in _victims)
        {
            if (_ownBytes <= OwnTextureBudgetBytes * 3 / 4) break;
            Raylib.UnloadTexture(entry.Own!.Value);
            Version++;
            _entries.Remove(key);
            _ownBytes -= entry.OwnBytes;
        }
        _victims.Clear();
    }

    /// <summary>The bucket index of a pixel length: steps of 2^(1/4), rounded up.</summary>
    public static int Bucket(float pixels)
    {
        var p = Math.Clamp(pixels, 4f, MaxTextureSide / Supersample);
        return (int)MathF.Ceiling(MathF.Log2(p) * StepsPerOctave - 1e-4f);
    }

    public static float BucketSize(int bucket) => MathF.Pow(2, bucket / (float)StepsPerOctave);

    public void Dispose()
    {
        _tileCheck?.Report();
        foreach (var e in _entries.Values)
        {
            if (e.Own is { } t) Raylib.UnloadTexture(t);
        }
        _entries.Clear();
        _atlas.Dispose();
        if (_scratch.Id != 0) Raylib.UnloadRenderTexture(_scratch);
        _scratch = default;
        _ownBytes = 0;
    }

    private readonly record struct Key(Sprite? Sprite, int Width, int Height, int Radius);

    /// <summary>A picture placed on a page and not painted yet; where it went in the scratch target once painted.</summary>
    private readonly record struct Pending(Key Key, Entry Entry, RenderTexture2D Page, int X, int Y, int W, int H, int ScratchX = 0, int ScratchY = 0);

    private sealed class Entry(SpriteImage image, Texture2D? own, long ownBytes)
    {
        /// <summary>Settable: whether the picture is opaque is known once it is painted.</summary>
        public SpriteImage Image { get; set; } = image;
        /// <summary>The texture the raster has alone, when it was too large for the atlas.</summary>
        public Texture2D? Own { get; } = own;
        public long OwnBytes { get; } = ownBytes;
        public long LastUsed { get; set; }
    }
}
