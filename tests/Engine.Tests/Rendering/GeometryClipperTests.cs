/*
 * Runs triangles through GeometryClipper and judges the result by covered area, bounds and vertex
 * values. The exact triangles are not compared, because a cut shape can be divided in more than
 * one valid way.
 */
using Engine;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class GeometryClipperTests
{
    /// <summary>
    /// Adds half the cross product of two edges for each triangle. The absolute value makes winding
    /// irrelevant, and overlapping triangles would count twice, so doubled output shows up as too
    /// much area.
    /// </summary>
    private static float Area(ReadOnlySpan<Vertex> v, ReadOnlySpan<int> idx)
    {
        float sum = 0;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = v[idx[i]]; var b = v[idx[i + 1]]; var c = v[idx[i + 2]];
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return sum;
    }

    [Theory]
    // quad x0, y0, x1, y1 -> visible area inside 0..100
    [InlineData(-50, -50, 150, 150, 10000)]
    [InlineData(50, 50, 150, 150, 2500)]
    [InlineData(10, 10, 20, 20, 100)]
    [InlineData(200, 200, 300, 300, 0)]
    public void Clipping_keeps_exactly_the_visible_area(float x0, float y0, float x1, float y1, float expected)
    {
        var c = Color.white;
        Vertex[] quad = { new(x0, y1, c, 0, 1), new(x1, y1, c, 1, 1), new(x1, y0, c, 1, 0), new(x0, y0, c, 0, 0) };
        int[] idx = { 0, 1, 2, 0, 2, 3 };
        var clipper = new GeometryClipper();
        clipper.Clip(quad, idx, 0, 0, 100, 100);
        Assert.Equal(expected, Area(clipper.Vertices, clipper.Indices), 2);
        foreach (var v in clipper.Vertices)
        {
            Assert.InRange(v.X, 0, 100);
            Assert.InRange(v.Y, 0, 100);
        }
    }

    [Fact]
    public void Cut_points_carry_interpolated_texture_coordinates_and_colours()
    {
        Vertex[] tri = { new(-100, 0, new Color(1, 0, 0, 1), 0, 0), new(100, 0, new Color(0, 0, 1, 1), 1, 0), new(100, 10, new Color(0, 0, 1, 1), 1, 1) };
        var clipper = new GeometryClipper();
        // With an empty index list the vertices are taken in order. The edge from x = -100 to 100
        // is cut at 0, halfway, so U, red and blue all become 0.5.
        clipper.Clip(tri, ReadOnlySpan<int>.Empty, 0, -1, 200, 200);
        var cut = clipper.Vertices.ToArray().First(v => v.X == 0 && v.Y == 0);
        Assert.Equal(0.5f, cut.U, 4);
        Assert.Equal(0.5f, cut.R, 4);
        Assert.Equal(0.5f, cut.B, 4);
    }
}
