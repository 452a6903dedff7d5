/*
 * Cuts corners off a polygon one at a time until three are left, recording each cut as three
 * indices into the caller's points. Triangulate keeps the remaining corners in a list and asks
 * IsEar about each, which relies on Cross for the turn and Inside for obstructing corners.
 * SignedArea supplies the winding that tells IsEar which turn is convex.
 */
using System.Numerics;

namespace Tumbleforth.Desktop.Rendering;

/// <summary>Splits a simple polygon (convex or not, either winding) into triangles by ear clipping.</summary>
public static class Triangulator
{
    /// <summary>Writes index triples into <paramref name="triangles"/>; returns how many triangles were made.</summary>
    public static int Triangulate(ReadOnlySpan<Vector2> points, List<int> triangles)
    {
        triangles.Clear();
        var n = points.Length;
        if (n < 3) return 0;
        var order = new List<int>(n);
        // Cross is positive at a convex corner only when the winding is positive, so IsEar needs
        // this sign.
        var ccw = SignedArea(points) > 0;
        for (var i = 0; i < n; i++) order.Add(i);
        var guard = 0;
        while (order.Count > 3 && guard++ < n * n)
        {
            var clipped = false;
            for (var i = 0; i < order.Count; i++)
            {
                var a = order[(i + order.Count - 1) % order.Count];
                var b = order[i];
                var c = order[(i + 1) % order.Count];
                if (!IsEar(points, order, a, b, c, ccw)) continue;
                triangles.Add(a); triangles.Add(b); triangles.Add(c);
                order.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // self-intersecting input: fan what is left rather than loop
        }
        // Emits the last triangle, or a fan of the remainder after an early stop; either way n
        // points give n - 2 triangles.
        for (var i = 1; i + 1 < order.Count; i++)
        {
            triangles.Add(order[0]); triangles.Add(order[i]); triangles.Add(order[i + 1]);
        }
        return triangles.Count / 3;
    }

    /// <summary>
    /// Shoelace sum: (0,0), (1,0), (1,1) gives 0.5, and the reverse order -0.5.
    /// </summary>
    public static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        var sum = 0f;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++) sum += (p[j].X * p[i].Y) - (p[i].X * p[j].Y);
        return sum / 2;
    }

    private static bool IsEar(ReadOnlySpan<Vector2> p, List<int> order, int a, int b, int c, bool ccw)
    {
        var cross = Cross(p[a], p[b], p[c]);
        if (ccw ? cross <= 0 : cross >= 0) return false; // reflex or flat corner
        foreach (var k in order)
        {
            if (k == a || k == b || k == c) continue;
            if (Inside(p[k], p[a], p[b], p[c])) return false;
        }
        return true;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));

    /// <summary>
    /// Mixed signs mean p is outside; a zero counts for neither, so a point on an edge is inside
    /// and blocks the ear.
    /// </summary>
    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d1 = Cross(a, b, p);
        var d2 = Cross(b, c, p);
        var d3 = Cross(c, a, p);
        var neg = d1 < 0 || d2 < 0 || d3 < 0;
        var pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
