using AcuAtlas.Engine.Rendering;

namespace AcuAtlas.Engine.Tests.Rendering;

public sealed class MeshPiecesTests
{
    [Theory]
    [InlineData(200_000, 150_000, 65535)] // a large mesh: several pieces
    [InlineData(500, 2_000, 65535)] // a small mesh: one piece
    [InlineData(40, 300, 3)] // the smallest pieces: one triangle each at most
    public void Pieces_keep_every_triangle_in_order_within_the_vertex_limit(int vertices, int triangles, int max)
    {
        var rng = new Random(vertices);
        var idx = new int[triangles * 3];
        for (int t = 0; t < triangles; t++)
        {
            // Mostly neighbouring vertices, as meshes are, with a far jump now and then.
            int at = t % 97 == 0 ? rng.Next(vertices) : (t * 3 / 2) % vertices;
            for (int k = 0; k < 3; k++) idx[3 * t + k] = Math.Clamp(at + rng.Next(-4, 5), 0, vertices - 1);
        }
        var pieces = MeshPieces.Cut(idx, vertices, max);
        var rebuilt = new List<int>();
        foreach (var (sources, local) in pieces)
        {
            Assert.InRange(sources.Length, 1, max);
            Assert.Equal(sources.Length, sources.Distinct().Count());
            Assert.Equal(0, local.Length % 3);
            foreach (var i in local) rebuilt.Add(sources[i]);
        }
        Assert.Equal(idx, rebuilt);
        if (vertices <= max) Assert.Single(pieces);
    }
}
