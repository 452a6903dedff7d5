using System.Numerics;
using Raylib_cs;
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Color = Tumbleforth.Engine.Graphics.Color;

namespace Tumbleforth.Desktop.Rendering;

/// <summary>
/// Draws a world's scene tree into the window: active nodes in tree order, children after
/// their parent, each graphic with its node's full transform, clipped by the rectangles of
/// masking ancestors. This and <see cref="Draw"/> are the only places that know how a pixel is made.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    public static readonly Color LetterboxColor = Color.Hex("#07090f");

    private readonly TextRenderer _text;
    private readonly SpriteCache _sprites = new();
    private readonly DrawList _list = new();
    private FrameTarget _target = new();
    private readonly FrameDiff _diff = new();
    /// <summary>A moved frame is drawn into this one, the kept picture copied in moved; then the two change places.</summary>
    private FrameTarget _spare = new();
    private ScrollView? _scrollView;
    private bool _scrolledTaken;
    private ScrollLayer? _layer;
    private Vector2 _scrollShift;
    private (int Sprites, int Glyphs) _contentSeen = (-1, -1);
    private readonly RedrawCheck? _check = RedrawCheck.FromEnvironment();
    private readonly Stack<(int X, int Y, int W, int H)> _clips = new();
    private Viewport _viewport;
    private (int X, int Y, int W, int H) _clip;
    private Matrix3x2 _canvasToScreen;

    public SceneRenderer(string assetsDir) : this(StartLoadingFonts(assetsDir, parallel: false))
    {
    }

    /// <summary>Takes the fonts <see cref="StartLoadingFonts"/> began; call once the window is open.</summary>
    internal SceneRenderer(Task<FontSet> fonts)
    {
        var set = fonts.GetAwaiter().GetResult();
        _text = new TextRenderer(set.Glyphs, _list);
    }

    /// <summary>The faces the window draws text with, read and rasterised (not yet uploaded).</summary>
    internal sealed record FontSet(GlyphAtlas Glyphs);

    /// <summary>
    /// Reads the font files and rasterises their glyphs. With <paramref name="parallel"/> this runs
    /// on a worker while the window opens (it needs no GL), so the first frame does not wait for it.
    /// </summary>
    internal static Task<FontSet> StartLoadingFonts(string assetsDir, bool parallel = true)
    {
        FontSet Load() => new(GameFonts.Load(assetsDir, new GlyphTextures()));
        return parallel ? Task.Run(Load) : Task.FromResult(Load());
    }

    /// <summary>Width of a text on one line in canvas units, with the fonts the window draws (for carets and layout).</summary>
    public float MeasureText(string text, float fontSize) => _text.Measure(text, fontSize, bold: false);

    /// <summary>Makes a step of what the first frame's sprite painting needs (see <see cref="SpriteCache.Prepare"/>); true while a step is left.</summary>
    internal bool PrepareSprites() => _sprites.Prepare();

    /// <summary>Sprite textures painted so far (a texture is painted once per size bucket).</summary>
    public int SpritesRasterised => _sprites.Rasterised;

    /// <summary>
    /// Draws every root of the world; call between BeginDrawing and EndDrawing. The tree is
    /// walked into a draw list first (rasterising what is new on the way), then what shows goes out.
    /// </summary>
    public void Render(World world, Viewport viewport)
    {
        _viewport = viewport;
        Draw.Stats = default;
        // Quads come in either winding (flipped pictures, sprites painted into textures on the way).
        Rlgl.DisableBackfaceCulling();
        _sprites.BeginFrame();
        _text.BeginFrame();
        _list.Clear();
        _clips.Clear();
        _scrollView = null;
        _layer = null;
        _scrolledTaken = false;
        _scrollShift = Vector2.Zero;
        _clip = viewport.CanvasPixels;
        ApplyClip();
        var toScreen = viewport.CanvasToScreen;
        _canvasToScreen = toScreen;
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++) DrawNode(roots[i], toScreen, new Tint(1f, 1f));
        _sprites.PaintPending();

        var width = (int)viewport.Window.X;
        var height = (int)viewport.Window.Y;
        _list.Prepare(width * height);
        var made = _target.Ensure(width, height);
        if (!_target.Available)
        {
            DrawWhole();
        }
        else
        {
            // A picture kept from the last frame is only right while every texture it sampled still holds the same.
            var content = (_sprites.Version, _text.AtlasGeneration);
            var reuse = !made && content == _contentSeen && _diff.Compare(_list.Commands, width, height, _layer);
            if (reuse && _diff.Moved != 0)
            {
                // Without a second target to move the picture into, it is drawn whole.
                reuse = _target.CopyMovedInto(_spare, _diff.MovedView, _diff.Moved);
                if (reuse) (_target, _spare) = (_spare, _target);
            }
            _target.Begin();
            if (reuse) DrawChanged(); else DrawWhole();
            _target.End();
            if (reuse && _check != null) CheckRedraw(_check, width, height);
            _presentPending = true;
            _diff.Remember(_list.Commands, width, height, _layer);
            _contentSeen = content;
        }
        Draw.Stats.Flush();
        LastFrame = Draw.Stats;
    }

    /// <summary>
    /// Draws the frame whole a second time and compares it with the picture made by drawing only
    /// what changed: they must match within two steps of a colour. For tests and for looking into a wrong picture.
    /// </summary>
    private void CheckRedraw(RedrawCheck check, int width, int height)
    {
        var stats = Draw.Stats;
        check.Target.Ensure(width, height);
        check.Target.Begin();
        DrawWhole();
        check.Target.End();
        Draw.Stats = stats;
        check.Compare(_target);
    }

    private bool _presentPending;

    /// <summary>
    /// Copies the frame <see cref="Render"/> drew to the window's back buffer; call before the swap
    /// (and before reading the screen). The driver finishes the picture first, so this waits for it.
    /// </summary>
    public void Present()
    {
        if (!_presentPending) return;
        _presentPending = false;
        _target.Present();
    }

    private void DrawWhole()
    {
        Raylib.ClearBackground(ToRaylib(LetterboxColor));
        Draw.UsePremultipliedBlend();
        _list.IssueWhole();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Draw.Stats.Redrawn = 1;
    }

    /// <summary>
    /// Only the places that changed since the last frame: each cleared, then everything over it
    /// drawn again in order; a place an opaque quad covers whole is drawn from that quad on. The
    /// clear stays even there: llvmpipe's threads, given a frame whose drawing began without one,
    /// were seen waking each other dozens of times a frame instead of about twice.
    /// </summary>
    private void DrawChanged()
    {
        var letterbox = ToRaylib(LetterboxColor);
        Draw.UsePremultipliedBlend();
        var rects = _diff.Rects;
        foreach (var r in rects)
        {
            Draw.BeginClip(r);
            Raylib.ClearBackground(letterbox);
            Raylib.EndScissorMode();
        }
        _list.FindCovers(rects);
        _list.IssueWithin(rects);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Draw.Stats.Redrawn = _diff.ChangedShare;
    }

    /// <summary>What the last frame drawn asked of the GPU.</summary>
    internal FrameStats LastFrame { get; private set; }

    /// <summary>What ancestors do to the look of everything below them: group fades and the dimming of disabled buttons.</summary>
    private readonly record struct Tint(float Alpha, float Brightness);

    /// <summary>Brightness of a button that is not interactable, and of everything on it.</summary>
    public const float DisabledBrightness = 0.6f;

    private void DrawNode(Node node, in Matrix3x2 parentToScreen, Tint tint)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        if (!_scrolledTaken && _scrollView != null && node == _scrollView.Content)
        {
            DrawScrolled(node, parentToScreen, tint);
            return;
        }
        DrawNodeAt(node, node.LocalMatrix * parentToScreen, tint);
    }

    /// <summary>A node and what is under it, the node's own transform to the screen given.</summary>
    private void DrawNodeAt(Node node, Matrix3x2 m, Tint tint)
    {
        var rect = node.LocalRect;
        var masked = false;
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.Enabled:
                    tint = tint with { Alpha = tint.Alpha * g.Alpha };
                    break;
                case Button b when b.Enabled && !b.Interactable:
                    tint = tint with { Brightness = tint.Brightness * DisabledBrightness };
                    break;
                case ScrollView v when v.Enabled && _scrollView == null:
                    _scrollView = v;
                    break;
            }
        }
        if (tint.Alpha <= 0) return;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case Picture p:
                    DrawPicture(p, rect, m, tint);
                    break;
                case Label l:
                    _text.DrawLabel(l, rect, m, PixelsPerUnit(m), tint.Alpha, tint.Brightness);
                    break;
                case ParticleEmitter e when e.WorldSpace && _list.Scrolling:
                    // Placed on the canvas, not in the content: they do not scroll with it.
                    var dy = _list.EndScrolled();
                    DrawParticles(e, _canvasToScreen, tint);
                    _list.BeginScrolled(dy);
                    break;
                case ParticleEmitter e:
                    DrawParticles(e, e.WorldSpace ? _canvasToScreen : m, tint);
                    break;
                case RectMask:
                    masked = true;
                    break;
            }
        }
        var children = node.Children;
        if (children.Count == 0) return;
        if (masked) PushClip(rect, m);
        for (var i = 0; i < children.Count; i++) DrawNode(children[i], m, tint);
        if (masked) PopClip();
    }

    /// <summary>
    /// The first scroll view's content, laid out as if it were not scrolled and moved by the
    /// scroll rounded to whole pixels, so that from one frame to the next its quads differ by a
    /// whole-pixel move and the picture of the view can be moved rather than drawn again.
    /// </summary>
    private void DrawScrolled(Node content, in Matrix3x2 parentToScreen, Tint tint)
    {
        _scrolledTaken = true;
        var scroll = Vector2.TransformNormal(new Vector2(0, content.AnchoredPosition.Y), parentToScreen);
        // Only a view scrolling along the window's height can move its picture.
        if (MathF.Abs(scroll.X) > 1e-3f || !(MathF.Abs(scroll.Y) < 1 << 20))
        {
            DrawNode(content, parentToScreen, tint);
            return;
        }
        var dy = (int)MathF.Round(scroll.Y);
        _layer = new ScrollLayer(new PixelRect(_clip.X, _clip.Y, _clip.X + _clip.W, _clip.Y + _clip.H), dy);
        _scrollShift = new Vector2(0, dy);
        _list.BeginScrolled(dy);
        DrawNodeAt(content, content.LocalMatrixAt(content.AnchoredPosition with { Y = 0 }) * parentToScreen, tint);
        _list.EndScrolled();
        _scrollShift = Vector2.Zero;
    }

    /// <summary>Each particle as its emitter's sprite (or a soft round dot), centred on its position, turned by its rotation.</summary>
    private void DrawParticles(ParticleEmitter emitter, in Matrix3x2 m, Tint tint)
    {
        var particles = emitter.Particles;
        if (particles.Length == 0) return;
        var ppu = PixelsPerUnit(m);
        var sprite = emitter.Sprite;
        var largest = MathF.Max(emitter.StartSize, emitter.EndSize) * ppu;
        var image = sprite != null
            ? _sprites.Get(sprite, largest, largest * sprite.Height / MathF.Max(sprite.Width, 1e-3f))
            : _sprites.GetRoundRect(DotPixels, DotPixels, DotPixels / 2f);
        var aspect = sprite != null && sprite.Width > 0 ? sprite.Height / sprite.Width : 1f;
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var color = Draw.Rgba.From(p.Color, tint.Alpha, tint.Brightness);
            if (color.Invisible || p.Size <= 0) continue;
            var half = new Vector2(p.Size / 2, p.Size * aspect / 2);
            var (sin, cos) = MathF.SinCos(p.Rotation * MathF.PI / 180f);
            var ax = new Vector2(cos, sin) * half.X;
            var ay = new Vector2(-sin, cos) * half.Y;
            var tl = Vector2.Transform(p.Position - ax + ay, m);
            var bl = Vector2.Transform(p.Position - ax - ay, m);
            var br = Vector2.Transform(p.Position + ax - ay, m);
            var tr = Vector2.Transform(p.Position + ax + ay, m);
            _list.Quad(image.Texture, tl, bl, br, tr, image.Uv(0, 1), image.Uv(0, 0), image.Uv(1, 0), image.Uv(1, 1), color);
        }
    }

    /// <summary>Pixel size of the round dot texture drawn for particles without a sprite.</summary>
    private const float DotPixels = 48f;

    private void DrawPicture(Picture picture, (Vector2 Min, Vector2 Max) rect, in Matrix3x2 m, Tint tint)
    {
        var color = Draw.Rgba.From(picture.Color, tint.Alpha, tint.Brightness);
        if (color.Invisible) return;
        var fill = picture.FillMethod == FillMethod.None ? 1f : Math.Clamp(picture.FillAmount, 0f, 1f);
        if (fill <= 0) return;
        var min = rect.Min;
        var max = rect.Max;
        var sprite = picture.Sprite;
        if (sprite != null && picture.PreserveAspect && sprite.Width > 0 && sprite.Height > 0)
        {
            var size = max - min;
            var aspect = sprite.Width / sprite.Height;
            var fitted = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
            var centre = (min + max) / 2;
            min = centre - fitted / 2;
            max = centre + fitted / 2;
        }
        var full = min;
        var fullSize = max - min;
        var pxW = Vector2.TransformNormal(new Vector2(max.X - min.X, 0), m).Length();
        var pxH = Vector2.TransformNormal(new Vector2(0, max.Y - min.Y), m).Length();
        if (pxW < 0.05f || pxH < 0.05f) return;

        SpriteImage image;
        if (sprite != null) image = _sprites.Get(sprite, pxW, pxH);
        else if (picture.CornerRadius > 0)
        {
            var radiusPx = picture.CornerRadius * pxW / (max.X - min.X);
            image = _sprites.GetRoundRect(pxW, pxH, radiusPx);
        }
        else image = _sprites.White(_list.LastTexture);

        // Render textures are stored bottom row first: v = 1 is the picture's top.
        switch (picture.FillMethod)
        {
            case FillMethod.Radial when fill < 1:
                DrawRadial(image, min, max, fill, picture.FillFromEnd, m, color);
                return;
            case FillMethod.Horizontal when fill < 1:
                if (picture.FillFromEnd) min.X = max.X - (max.X - min.X) * fill;
                else max.X = min.X + (max.X - min.X) * fill;
                break;
            case FillMethod.Vertical when fill < 1:
                if (picture.FillFromEnd) min.Y = max.Y - (max.Y - min.Y) * fill;
                else max.Y = min.Y + (max.Y - min.Y) * fill;
                break;
        }
        var u0 = (min.X - full.X) / fullSize.X;
        var u1 = (max.X - full.X) / fullSize.X;
        var v0 = (min.Y - full.Y) / fullSize.Y;
        var v1 = (max.Y - full.Y) / fullSize.Y;
        _list.Quad(image.Texture,
            Vector2.Transform(new Vector2(min.X, max.Y), m),
            Vector2.Transform(new Vector2(min.X, min.Y), m),
            Vector2.Transform(new Vector2(max.X, min.Y), m),
            Vector2.Transform(new Vector2(max.X, max.Y), m),
            image.Uv(u0, v1), image.Uv(u0, v0), image.Uv(u1, v0), image.Uv(u1, v1), color, image.Opaque);
    }

    /// <summary>
    /// A clockwise sweep from twelve o'clock (anticlockwise when filling from the end), cut
    /// from the rectangle as a fan through its corners.
    /// </summary>
    private void DrawRadial(SpriteImage image, Vector2 min, Vector2 max, float fill, bool reverse, in Matrix3x2 m, Draw.Rgba color)
    {
        var centre = (min + max) / 2;
        var half = (max - min) / 2;
        var sweep = fill * MathF.Tau;
        var from = 0f;
        while (from < sweep - 1e-5f)
        {
            // Next stop: the next corner (45 + k*90 degrees) or the end of the sweep.
            var corner = (MathF.Floor((from + MathF.PI / 4) / (MathF.PI / 2)) + 1) * (MathF.PI / 2) - MathF.PI / 4;
            if (corner <= from + 1e-5f) corner += MathF.PI / 2;
            var to = MathF.Min(corner, sweep);
            var a = SquarePoint(from, reverse);
            var b = SquarePoint(to, reverse);
            _list.Triangle(image.Texture,
                RadialPoint(centre, half, Vector2.Zero, m), RadialUv(image, Vector2.Zero),
                RadialPoint(centre, half, a, m), RadialUv(image, a),
                RadialPoint(centre, half, b, m), RadialUv(image, b), color);
            from = to;
        }
    }

    /// <summary>The point on the square [-1,1]^2 in the direction of an angle measured from straight up.</summary>
    private static Vector2 SquarePoint(float angle, bool reverse)
    {
        var d = new Vector2(MathF.Sin(angle) * (reverse ? -1 : 1), MathF.Cos(angle));
        var k = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return d / k;
    }

    private static Vector2 RadialPoint(Vector2 centre, Vector2 half, Vector2 unit, in Matrix3x2 m) => Vector2.Transform(centre + unit * half, m);

    private static Vector2 RadialUv(SpriteImage image, Vector2 unit) => image.Uv((unit.X + 1) / 2, (unit.Y + 1) / 2);

    private static float PixelsPerUnit(in Matrix3x2 m) => MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);

    private void PushClip((Vector2 Min, Vector2 Max) rect, in Matrix3x2 m)
    {
        var a = Vector2.Transform(rect.Min, m);
        var b = Vector2.Transform(rect.Max, m);
        var c = Vector2.Transform(new Vector2(rect.Min.X, rect.Max.Y), m);
        var d = Vector2.Transform(new Vector2(rect.Max.X, rect.Min.Y), m);
        // Inside the scrolled content the clip moves with the content.
        a += _scrollShift; b += _scrollShift; c += _scrollShift; d += _scrollShift;
        var x0 = (int)MathF.Round(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)));
        var y0 = (int)MathF.Round(MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)));
        var x1 = (int)MathF.Round(MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)));
        var y1 = (int)MathF.Round(MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        _clips.Push(_clip);
        var nx0 = Math.Max(x0, _clip.X);
        var ny0 = Math.Max(y0, _clip.Y);
        var nx1 = Math.Min(x1, _clip.X + _clip.W);
        var ny1 = Math.Min(y1, _clip.Y + _clip.H);
        _clip = (nx0, ny0, Math.Max(0, nx1 - nx0), Math.Max(0, ny1 - ny0));
        ApplyClip();
    }

    private void PopClip()
    {
        _clip = _clips.Pop();
        ApplyClip();
    }

    private void ApplyClip() => _list.SetClip(_clip.X, _clip.Y, _clip.W, _clip.H);

    public static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255 + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255 + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255 + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255 + 0.5f), 0, 255));

    public void Dispose()
    {
        Tumbleforth.Engine.Logging.Log.Info($"render: {_sprites.Rasterised} sprite rasters painted, {_sprites.Count} kept, {_sprites.AtlasPages} atlas pages");
        _text.Dispose();
        _sprites.Dispose();
        _target.Dispose();
        _spare.Dispose();
        _check?.Dispose();
    }
}
