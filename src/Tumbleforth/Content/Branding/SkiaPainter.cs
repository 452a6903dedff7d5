/*
 * Draws the engine's shapes on a Skia canvas, and Png uses that to turn a sprite into image bytes
 * without a window. Each shape method sets up one shared paint, usually through Fill, and makes a
 * single draw call. Because that paint changes with each shape, one painter must not be used from
 * two threads at once.
 */
using System.Numerics;
using SkiaSharp;
using Tumbleforth.Engine.Graphics;

namespace Tumbleforth.Content.Branding;

/// <summary>Paints sprites onto a Skia canvas with smooth edges: how pictures are made outside the window.</summary>
public sealed class SkiaPainter(SKCanvas canvas) : IPainter
{
    private readonly SKPaint _paint = new() { IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Resets what other shapes may have left in the shared paint, such as the stroke style from
    /// Line, so the result has to be used before the next call.
    /// </summary>
    private SKPaint Fill(Color c)
    {
        _paint.Shader = null;
        _paint.Style = SKPaintStyle.Fill;
        _paint.Color = ToSkia(c);
        return _paint;
    }

    private static SKColor ToSkia(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
    /// <summary>
    /// Rounds to the nearest step and then limits the range, so 0.5 gives 128 and 1.2 gives 255
    /// instead of wrapping around in the cast.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    public void Rect(float x, float y, float w, float h, Color color) => canvas.DrawRect(x, y, w, h, Fill(color));
    /// <summary>
    /// The radius is capped at half the shorter side: a 20 by 8 box with radius 10 gets 4 and
    /// becomes a pill.
    /// </summary>
    public void RoundRect(float x, float y, float w, float h, float radius, Color color) =>
        canvas.DrawRoundRect(x, y, w, h, MathF.Min(radius, MathF.Min(w, h) / 2), MathF.Min(radius, MathF.Min(w, h) / 2), Fill(color));
    public void Circle(float cx, float cy, float r, Color color) => canvas.DrawCircle(cx, cy, r, Fill(color));
    public void Ellipse(float cx, float cy, float rx, float ry, Color color) => canvas.DrawOval(cx, cy, rx, ry, Fill(color));

    public void Ring(float cx, float cy, float innerR, float outerR, Color color)
    {
        // Under the even-odd rule the area inside both circles counts as outside, which cuts the
        // hole. The default winding rule would fill it, as both circles run in the same direction.
        using var path = new SKPath { FillType = SKPathFillType.EvenOdd };
        path.AddCircle(cx, cy, outerR);
        path.AddCircle(cx, cy, innerR);
        canvas.DrawPath(path, Fill(color));
    }

    public void Polygon(ReadOnlySpan<Vector2> points, Color color)
    {
        // Fewer than three points enclose no area; the check also protects the read of the first
        // point when the span is empty.
        if (points.Length < 3) return;
        using var path = new SKPath();
        path.MoveTo(points[0].X, points[0].Y);
        for (var i = 1; i < points.Length; i++) path.LineTo(points[i].X, points[i].Y);
        path.Close();
        canvas.DrawPath(path, Fill(color));
    }

    public void Line(float x1, float y1, float x2, float y2, float thickness, Color color)
    {
        var paint = Fill(color);
        // Overrides the fill style that Fill has just set; the next shape sets it back.
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = thickness;
        canvas.DrawLine(x1, y1, x2, y2, paint);
    }

    public void VerticalGradient(float x, float y, float w, float h, Color top, Color bottom)
    {
        _paint.Style = SKPaintStyle.Fill;
        // The paint's alpha also applies to a shader, so it has to be opaque here or the alpha of
        // the previous colour would fade the gradient.
        _paint.Color = SKColors.White;
        using var shader = SKShader.CreateLinearGradient(new SKPoint(x, y), new SKPoint(x, y + h), [ToSkia(top), ToSkia(bottom)], SKShaderTileMode.Clamp);
        _paint.Shader = shader;
        canvas.DrawRect(x, y, w, h, _paint);
        // The shader is disposed when the method ends, so the shared paint must let go of it
        // first.
        _paint.Shader = null;
    }

    /// <summary>The sprite painted to fill a square of the given side in pixels, as PNG bytes.</summary>
    public static byte[] Png(Sprite sprite, int side)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The inner block disposes the canvas, and so finishes the drawing, before the bitmap is
        // read for the image.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // The axes are scaled separately so that the sprite fills the square; one that is not
            // square gets stretched. For 84 by 78 at side 156 the factors are about 1.86 and 2.
            canvas.Scale(side / sprite.Width, side / sprite.Height);
            sprite.Draw(new SkiaPainter(canvas));
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
