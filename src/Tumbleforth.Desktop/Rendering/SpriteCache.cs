using Raylib_cs;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Desktop.Rendering;

/// <summary>
/// Rasterised vector sprites, one texture per (sprite, size bucket). A sprite is painted at
/// twice the bucket's pixel size into a render texture, mipmapped and sampled trilinearly, so
/// its edges come out smooth at the size it is drawn. Plain rounded rectangles are cached the
/// same way. The least recently used textures go when the budget is passed.
/// </summary>
internal sealed class SpriteCache : IDisposable
{
    /// <summary>Bucket steps per doubling of size: a sprite is drawn at most ~19% below its raster size.</summary>
    private const int StepsPerOctave = 4;
    private const int Supersample = 2;
    private const int MaxTextureSide = 4096;
    private const long BudgetBytes = 192L * 1024 * 1024;

    private readonly Dictionary<Key, Entry> _entries = new();
    private readonly RaylibPainter _painter = new();
    private long _bytes;
    private long _frame;

    public int Count => _entries.Count;
    public int Rasterised { get; private set; }

    /// <summary>Called before a texture is painted mid-frame and after, so the renderer can lift and restore its clipping.</summary>
    public Action? BeforePaint { get; set; }
    public Action? AfterPaint { get; set; }

    public void BeginFrame() => _frame++;

    /// <summary>The texture of a sprite drawn at about the given pixel size.</summary>
    public Texture2D Get(Sprite sprite, float pixelWidth, float pixelHeight)
    {
        var key = new Key(sprite, Bucket(pixelWidth), Bucket(pixelHeight), 0);
        return Lookup(key);
    }

    /// <summary>The texture of a plain rounded rectangle (white, tinted when drawn).</summary>
    public Texture2D GetRoundRect(float pixelWidth, float pixelHeight, float radiusPixels)
    {
        var bw = Bucket(pixelWidth);
        var bh = Bucket(pixelHeight);
        // Radius kept relative to the bucket so the corner keeps its shape when drawn at the real size.
        var scale = BucketSize(bw) / Math.Max(1f, pixelWidth);
        var r = Math.Max(1, (int)MathF.Round(radiusPixels * scale));
        return Lookup(new Key(null, bw, bh, r));
    }

    private Texture2D Lookup(Key key)
    {
        if (_entries.TryGetValue(key, out var e))
        {
            e.LastUsed = _frame;
            return e.Texture;
        }
        var texture = Paint(key);
        var bytes = (long)texture.Width * texture.Height * 4 * 4 / 3;
        _entries[key] = new Entry(texture, bytes) { LastUsed = _frame };
        _bytes += bytes;
        Rasterised++;
        if (_bytes > BudgetBytes) Evict();
        return texture;
    }

    private Texture2D Paint(Key key)
    {
        var w = Math.Min(MaxTextureSide, (int)MathF.Ceiling(BucketSize(key.Width) * Supersample));
        var h = Math.Min(MaxTextureSide, (int)MathF.Ceiling(BucketSize(key.Height) * Supersample));
        BeforePaint?.Invoke();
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
                key.Sprite.Draw(_painter);
            }
            else
            {
                _painter.ScaleX = _painter.ScaleY = 1;
                _painter.RoundRect(0, 0, w, h, key.Radius * Supersample, Tumbleforth.Engine.Graphics.Color.White);
            }
        }
        catch (Exception ex)
        {
            Log.Error($"render: sprite {key.Sprite?.Name ?? "round rect"} failed to draw: {ex.Message}");
        }
        Raylib.EndTextureMode();
        Draw.UsePremultipliedBlend();
        AfterPaint?.Invoke();

        // Keep the colour texture; unloading the framebuffer also frees its depth buffer.
        var texture = target.Texture;
        Rlgl.UnloadFramebuffer(target.Id);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private void Evict()
    {
        var victims = new List<KeyValuePair<Key, Entry>>();
        foreach (var kv in _entries)
        {
            if (kv.Value.LastUsed < _frame) victims.Add(kv);
        }
        victims.Sort((a, b) => a.Value.LastUsed.CompareTo(b.Value.LastUsed));
        foreach (var (key, entry) in victims)
        {
            if (_bytes <= BudgetBytes * 3 / 4) break;
            Raylib.UnloadTexture(entry.Texture);
            _entries.Remove(key);
            _bytes -= entry.Bytes;
        }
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
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
        _bytes = 0;
    }

    private readonly record struct Key(Sprite? Sprite, int Width, int Height, int Radius);

    private sealed class Entry(Texture2D texture, long bytes)
    {
        public Texture2D Texture { get; } = texture;
        public long Bytes { get; } = bytes;
        public long LastUsed { get; set; }
    }
}
