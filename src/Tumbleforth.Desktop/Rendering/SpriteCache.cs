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

    private readonly Dictionary<Key, Entry> _entries = new();
    private readonly RaylibPainter _painter = new();
    private readonly SpriteAtlas _atlas = new();
    private readonly List<KeyValuePair<Key, Entry>> _victims = new();
    private long _ownBytes;
    private long _frame;

    public SpriteCache()
    {
        _atlas.Cleared += DropAtlasEntries;
    }

    public int Count => _entries.Count;
    public int Rasterised { get; private set; }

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
        var stats = Draw.Stats; // painting is not the frame's drawing
        var raster = PaintSupersampled(key, w * Supersample, h * Supersample, out var opaque);

        Entry entry;
        RenderTexture2D target;
        int x, y;
        var own = w > SpriteAtlas.MaxEntrySide || h > SpriteAtlas.MaxEntrySide;
        if (own)
        {
            target = Raylib.LoadRenderTexture(w, h);
            (x, y) = (0, 0);
        }
        else
        {
            (target, x, y) = _atlas.Place(w, h);
        }
        Shrink(raster, target, x, y, w, h);
        Raylib.UnloadTexture(raster);

        var tw = (float)target.Texture.Width;
        var th = (float)target.Texture.Height;
        // Drawing y runs down from the target's top; texture v runs up from its bottom.
        var image = new SpriteImage(target.Texture.Id, (x + 0.5f) / tw, (x + w - 0.5f) / tw, 1 - (y + h - 0.5f) / th, 1 - (y + 0.5f) / th, opaque);
        if (own)
        {
            var texture = target.Texture;
            Rlgl.UnloadFramebuffer(target.Id); // keeps the colour texture, frees the rest
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            entry = new Entry(image, texture, (long)w * h * 4);
        }
        else entry = new Entry(image, null, 0);

        Draw.UsePremultipliedBlend();
        Draw.Stats = stats;
        return entry;
    }

    /// <summary>Paints the shapes at the supersampled size into a texture of their own.</summary>
    private Texture2D PaintSupersampled(Key key, int w, int h, out bool opaque)
    {
        opaque = false;
        var target = Raylib.LoadRenderTexture(w, h);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Draw.UsePaintBlend();
        try
        {
            if (key.Sprite != null)
            {
                _painter.ScaleX = w / Math.Max(1e-3f, key.Sprite.Width);
                _painter.ScaleY = h / Math.Max(1e-3f, key.Sprite.Height);
                _painter.Begin(key.Sprite.Width, key.Sprite.Height);
                key.Sprite.Draw(_painter);
                opaque = _painter.Opaque;
            }
            else
            {
                _painter.ScaleX = _painter.ScaleY = 1;
                _painter.Begin(w, h);
                _painter.RoundRect(0, 0, w, h, key.Radius * Supersample, Tumbleforth.Engine.Graphics.Color.White);
            }
        }
        catch (Exception ex)
        {
            Log.Error($"render: sprite {key.Sprite?.Name ?? "round rect"} failed to draw: {ex.Message}");
        }
        Raylib.EndTextureMode();
        var texture = target.Texture;
        Rlgl.UnloadFramebuffer(target.Id);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>
    /// Draws the supersampled raster at half size into its place: every target pixel's centre
    /// falls between four source texels, so bilinear sampling averages exactly those four.
    /// </summary>
    private static void Shrink(Texture2D raster, RenderTexture2D target, int x, int y, int w, int h)
    {
        Raylib.BeginTextureMode(target);
        Draw.UsePremultipliedBlend();
        System.Numerics.Vector2 P(float px, float py) => new(px, py);
        var opaque = new Draw.Rgba(255, 255, 255, 255);
        Draw.Quad(raster.Id, P(x, y), P(x, y + h), P(x + w, y + h), P(x + w, y),
            P(0, 1), P(0, 0), P(1, 0), P(1, 1), opaque);
        Raylib.EndTextureMode();
    }

    private void DropAtlasEntries()
    {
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
        foreach (var e in _entries.Values)
        {
            if (e.Own is { } t) Raylib.UnloadTexture(t);
        }
        _entries.Clear();
        _atlas.Dispose();
        _ownBytes = 0;
    }

    private readonly record struct Key(Sprite? Sprite, int Width, int Height, int Radius);

    private sealed class Entry(SpriteImage image, Texture2D? own, long ownBytes)
    {
        public SpriteImage Image { get; } = image;
        /// <summary>The texture the raster has alone, when it was too large for the atlas.</summary>
        public Texture2D? Own { get; } = own;
        public long OwnBytes { get; } = ownBytes;
        public long LastUsed { get; set; }
    }
}
