using AcuAtlas.AssetBuilder.Body;

namespace AcuAtlas.AssetBuilder.Tests;

public class ScratchPreviewTests
{
    [Fact]
    public void RenderSkin()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var shape = SkinBuilder.CreateShape();
        var mesh = SkinBuilder.Polygonise(shape);
        Console.WriteLine($"tris {mesh.TriangleCount} verts {mesh.Positions.Count} in {sw.ElapsedMilliseconds} ms");
        File.WriteAllText("/tmp/skinstats.txt", $"tris {mesh.TriangleCount} verts {mesh.Positions.Count} in {sw.ElapsedMilliseconds} ms");
        SkinPreview.Render(mesh, "/tmp/skin.png");
    }
}
