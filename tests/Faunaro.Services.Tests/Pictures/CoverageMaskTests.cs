/*
 * Checks the coverage that CoverageMask computes, against small grids worked out by hand and
 * against the area of a circle. An outline is added edge by edge with Line or Quadratic, and
 * Resolve then returns one value per pixel, row by row, from 0 for untouched to 1 for fully
 * covered.
 */
using Faunaro.Services.Pictures;

namespace Faunaro.Services.Tests.Pictures;

public class CoverageMaskTests
{
    /// <summary>
    /// The modulo joins the last point back to the first, so four points give the edges 0-1, 1-2,
    /// 2-3 and 3-0 and callers need not repeat the start.
    /// </summary>
    private static float[] Fill(int width, int height, params (float X, float Y)[] polygon)
    {
        var mask = new CoverageMask(width, height);
        for (int i = 0; i < polygon.Length; i++)
        {
            (float X, float Y) a = polygon[i], b = polygon[(i + 1) % polygon.Length];
            mask.Line(a.X, a.Y, b.X, b.Y);
        }
        return mask.Resolve();
    }

    // Each expected grid is the area of every pixel that the polygon covers, worked out by hand.
    public static TheoryData<string, int, (float, float)[], float[]> Polygons() => new()
    {
        { "square on pixel edges", 4, [(1, 1), (3, 1), (3, 3), (1, 3)],
            [0, 0, 0, 0,
             0, 1, 1, 0,
             0, 1, 1, 0,
             0, 0, 0, 0] },
        { "the same square wound the other way", 4, [(1, 1), (1, 3), (3, 3), (3, 1)],
            [0, 0, 0, 0,
             0, 1, 1, 0,
             0, 1, 1, 0,
             0, 0, 0, 0] },
        { "square half a pixel off the grid", 3, [(0.5f, 0.5f), (2.5f, 0.5f), (2.5f, 2.5f), (0.5f, 2.5f)],
            [0.25f, 0.5f, 0.25f,
             0.5f, 1, 0.5f,
             0.25f, 0.5f, 0.25f] },
        { "triangle under the diagonal", 4, [(0, 0), (4, 0), (0, 4)],
            [1, 1, 1, 0.5f,
             1, 1, 0.5f, 0,
             1, 0.5f, 0, 0,
             0.5f, 0, 0, 0] },
        { "square reaching past the top-left corner", 4, [(-2, -2), (2, -2), (2, 2), (-2, 2)],
            [1, 1, 0, 0,
             1, 1, 0, 0,
             0, 0, 0, 0,
             0, 0, 0, 0] },
        { "square reaching past the right edge", 4, [(2.5f, 1), (7, 1), (7, 2), (2.5f, 2)],
            [0, 0, 0, 0,
             0, 0, 0.5f, 1,
             0, 0, 0, 0,
             0, 0, 0, 0] },
        { "thin sliver a quarter pixel wide", 2, [(0.25f, 0), (0.5f, 0), (0.5f, 2), (0.25f, 2)],
            [0.25f, 0,
             0.25f, 0] },
    };

    /// <summary>
    /// For the square from 0.5 to 2.5, a corner pixel is covered 0.5 x 0.5 = 0.25, a side pixel 0.5
    /// and the middle one 1. Shapes that leave the mask must still fill the part inside: the one
    /// from x = 2.5 to 7 gives 0.5 in column 2 and 1 in column 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Polygons))]
    public void A_polygon_covers_each_pixel_by_the_area_it_overlaps(string shape, int size, (float, float)[] polygon, float[] expected)
    {
        float[] coverage = Fill(size, size, polygon);

        for (int i = 0; i < expected.Length; i++)
            Assert.True(Math.Abs(expected[i] - coverage[i]) < 1e-4f, $"{shape}: pixel ({i % size}, {i / size}) is {coverage[i]}, not {expected[i]}");
    }

    [Fact]
    public void A_disc_of_quadratic_arcs_covers_pi_r_squared()
    {
        // Eight quadratic arcs through the points of a regular octagon, controls on the tangents' crossings.
        const float radius = 20, centre = 25;
        var mask = new CoverageMask(50, 50);
        // Tangents at points 45 degrees apart meet on the bisector, at radius / cos(22.5°), about
        // 21.65. From the centre at 25 that still lies inside the 50-pixel mask, so nothing is
        // clipped.
        float control = radius / MathF.Cos(MathF.PI / 8);
        for (int i = 0; i < 8; i++)
        {
            float a0 = i * MathF.PI / 4, a1 = (i + 1) * MathF.PI / 4, am = (a0 + a1) / 2;
            mask.Quadratic(centre + radius * MathF.Cos(a0), centre + radius * MathF.Sin(a0),
                centre + control * MathF.Cos(am), centre + control * MathF.Sin(am),
                centre + radius * MathF.Cos(a1), centre + radius * MathF.Sin(a1));
        }

        // Each value is a fraction of one pixel, so the sum is the area in pixels: about 1256.6
        // for radius 20, with 0.5 percent allowed either way.
        float area = mask.Resolve().Sum();

        Assert.InRange(area, MathF.PI * radius * radius * 0.995f, MathF.PI * radius * radius * 1.005f);
    }
}
