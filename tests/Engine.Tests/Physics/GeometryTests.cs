using System.Numerics;

namespace AcuAtlas.Engine.Tests.Physics;

public class GeometryTests
{
    [Theory]
    // origin, direction, expected hit, expected distance, expected normal
    [InlineData(0f, 0f, -5f, 0f, 0f, 1f, true, 4.5f, 0f, 0f, -1f)]    // side of the body
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, true, 3.5f, 0f, 1f, 0f)]     // top cap (segment y -1..1, r 0.5)
    [InlineData(2f, 0f, -5f, 0f, 0f, 1f, false, 0f, 0f, 0f, 0f)]      // passes beside
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, true, 0f, 0f, 0f, -1f)]       // starts inside
    [InlineData(0f, 0f, 5f, 0f, 0f, 1f, false, 0f, 0f, 0f, 0f)]       // points away
    public void Ray_against_capsule(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float dist, float nx, float ny, float nz)
    {
        var p0 = new Vector3(0, -1, 0);
        var p1 = new Vector3(0, 1, 0);
        bool got = Geometry.RayCapsule(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), p0, p1, 0.5f, out float t, out var n);
        Assert.Equal(hit, got);
        if (!hit) return;
        Assert.Equal(dist, t, 4);
        Assert.True(Vector3.Distance(new Vector3(nx, ny, nz), n) < 1e-3f, $"normal {n}");
    }

    [Fact]
    public void Triangle_winding_decides_the_outside()
    {
        var (v, i) = TestShapes.QuadFacingViewer(2f);
        var dir = Vector3.UnitZ;
        Assert.True(Geometry.RayTriangle(new Vector3(0.2f, 0.3f, 0), dir, v[i[0]], v[i[1]], v[i[2]], false, out float t));
        Assert.Equal(2f, t, 5);
        // The same ray from behind, looking back, meets the inside.
        Assert.False(Geometry.RayTriangle(new Vector3(0.2f, 0.3f, 4), -dir, v[i[0]], v[i[1]], v[i[2]], false, out _));
        Assert.True(Geometry.RayTriangle(new Vector3(0.2f, 0.3f, 4), -dir, v[i[0]], v[i[1]], v[i[2]], true, out _));
    }

    [Theory]
    [InlineData(0f, 0f, -1f, 0f, 0f, 1f, 0f)]       // pierces the triangle
    [InlineData(-0.5f, -0.5f, 0.5f, -0.5f, -0.5f, 2f, 0.25f)] // above the face: distance to the plane
    [InlineData(3f, 0f, 0f, 3f, 5f, 0f, 5f)]        // nearest to corner c = (1, -1): 2² + 1²
    public void Segment_to_triangle_distance(float px, float py, float pz, float qx, float qy, float qz, float expectedSq)
    {
        var a = new Vector3(-1, -1, 0);
        var b = new Vector3(-1, 1, 0);
        var c = new Vector3(1, -1, 0);
        float d = Geometry.SegmentTriangle(new Vector3(px, py, pz), new Vector3(qx, qy, qz), a, b, c, out var s, out var tr);
        Assert.Equal(expectedSq, d, 4);
        Assert.Equal(expectedSq, Vector3.DistanceSquared(s, tr), 4);
    }
}
