using System.Numerics;

namespace AcuAtlas.App.Tests.Needle;

/// <summary>The distance from a needle's shaft to a triangle of a structure's surface, which the nearness warning is measured with.</summary>
public sealed class NeedleGeometryTests
{
    // A triangle in the plane z = 0 with corners (0,0), (4,0) and (0,4).
    private static readonly Vector3 A = new(0, 0, 0), B = new(4, 0, 0), C = new(0, 4, 0);

    [Theory]
    // Through the face: no distance, where it crosses.
    [InlineData(1, 1, 2, 1, 1, -2, 0, 0.5)]
    // Stopping short of the face: the tip's height above it.
    [InlineData(1, 1, 5, 1, 1, 1.5, 1.5, 1)]
    // Beside the face, along its slanted edge: the gap to that edge (the shaft's middle is nearest).
    [InlineData(3, 3, 1, 3, 3, -1, 1.414214, 0.5)]
    // Past a corner, the tip nearest: the tip's distance to the corner.
    [InlineData(-3, -3, 4, -3, -3, 0, 4.242641, 1)]
    // Parallel to the face above it: its height.
    [InlineData(1, 1, 0.7, 2, 1, 0.7, 0.7, -1)]
    public void A_shaft_is_measured_to_the_nearest_point_of_a_face_with_where_on_the_shaft_it_lies(
        float x0, float y0, float z0, float x1, float y1, float z1, float distance, float along)
    {
        var p0 = new Vector3(x0, y0, z0);
        var p1 = new Vector3(x1, y1, z1);
        float d = NeedleGeometry.SegmentTriangle(p0, p1, A, B, C, out float at);
        Assert.Equal(distance, d, 4);
        if (along >= 0) Assert.Equal(along, at, 3);
        // Either way round the triangle's corners, the same distance.
        Assert.Equal(distance, NeedleGeometry.SegmentTriangle(p0, p1, A, C, B, out _), 4);
    }
}
