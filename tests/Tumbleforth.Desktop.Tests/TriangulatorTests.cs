/*
 * Feeds simple polygons, convex and concave and in both windings, to Triangulator.Triangulate and
 * checks the index list it fills. Each consecutive three indices name one triangle's corners in
 * the polygon array. The triangle count and the summed area together are compared with what the
 * polygon itself gives.
 */
using System.Numerics;
using Tumbleforth.Desktop.Rendering;

namespace Tumbleforth.Desktop.Tests;

public sealed class TriangulatorTests
{
    public static TheoryData<string, Vector2[]> Polygons => new()
    {
        { "square", [new(0, 0), new(10, 0), new(10, 10), new(0, 10)] },
        { "square, other winding", [new(0, 0), new(0, 10), new(10, 10), new(10, 0)] },
        { "L shape", [new(0, 0), new(10, 0), new(10, 4), new(4, 4), new(4, 10), new(0, 10)] },
        { "star", Star() },
        { "comb", [new(0, 0), new(9, 0), new(9, 9), new(7, 9), new(7, 2), new(5, 2), new(5, 9), new(3, 9), new(3, 2), new(1, 2), new(1, 9), new(0, 9)] },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Triangles_cover_the_polygon_exactly(string name, Vector2[] polygon)
    {
        var triangles = new List<int>();

        var count = Triangulator.Triangulate(polygon, triangles);

        // A simple polygon of n corners splits into n - 2 triangles: the six-cornered L gives 4.
        Assert.Equal(polygon.Length - 2, count);
        var area = 0f;
        for (var i = 0; i < triangles.Count; i += 3)
        {
            ReadOnlySpan<Vector2> t = [polygon[triangles[i]], polygon[triangles[i + 1]], polygon[triangles[i + 2]]];
            area += MathF.Abs(Triangulator.SignedArea(t));
        }
        // SignedArea's sign follows the winding, so both sides are compared as absolute values.
        Assert.True(MathF.Abs(area - MathF.Abs(Triangulator.SignedArea(polygon))) < 0.01f, $"{name}: triangles cover {area}, the polygon {Triangulator.SignedArea(polygon)}");
    }

    private static Vector2[] Star()
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = MathF.PI * i / 5;
            // Odd corners lie at radius 12, well inside the chord between neighbouring tips (about
            // 24 from the centre), which makes them reflex.
            var r = i % 2 == 0 ? 30 : 12;
            pts[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        return pts;
    }
}
