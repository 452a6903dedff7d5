using System.Numerics;

namespace Tumbleforth.Desktop.Rendering;

/// <summary>
/// Where the canvas sits in the window: scaled to fit whole, centred, with bars on the
/// sides that do not match its aspect. Canvas units have their origin at the centre, y up;
/// window pixels have theirs at the top-left, y down.
/// </summary>
public readonly record struct Viewport(Vector2 Canvas, Vector2 Window)
{
    public float Scale => MathF.Min(Window.X / Canvas.X, Window.Y / Canvas.Y);

    /// <summary>Top-left corner of the canvas in window pixels.</summary>
    public Vector2 Origin => (Window - Canvas * Scale) / 2;

    /// <summary>Canvas units to window pixels.</summary>
    public Matrix3x2 CanvasToScreen
    {
        get
        {
            var s = Scale;
            var m = Matrix3x2.CreateScale(s, -s);
            m.Translation = Origin + Canvas * s / 2;
            return m;
        }
    }

    public Vector2 ToCanvas(Vector2 screen)
    {
        var s = Scale;
        var local = (screen - Origin) / s;
        return new Vector2(local.X - Canvas.X / 2, Canvas.Y / 2 - local.Y);
    }

    public Vector2 ToScreen(Vector2 canvas) => Vector2.Transform(canvas, CanvasToScreen);

    /// <summary>The canvas rectangle in whole window pixels (x, y, width, height).</summary>
    public (int X, int Y, int W, int H) CanvasPixels
    {
        get
        {
            var o = Origin;
            var size = Canvas * Scale;
            var x0 = (int)MathF.Floor(o.X + 0.01f);
            var y0 = (int)MathF.Floor(o.Y + 0.01f);
            var x1 = (int)MathF.Ceiling(o.X + size.X - 0.01f);
            var y1 = (int)MathF.Ceiling(o.Y + size.Y - 0.01f);
            return (x0, y0, x1 - x0, y1 - y0);
        }
    }
}
