using System.Numerics;
using AcuAtlas.AssetBuilder.Body;

namespace AcuAtlas.AssetBuilder.Tests;

public class ScratchPreviewTests
{
    [Fact]
    public void RenderBody()
    {
        try
        {
            var b = BodyBuild.Run();
            var dots = b.Points.Points.Select(p => (p.Position, new Vector3(1, 0, 0))).ToList();
            SkinPreview.Render(b.Skin, "/tmp/body.png", dots);
        }
        catch (Exception e)
        {
            File.WriteAllText("/tmp/err.txt", e.ToString());
            throw;
        }
    }
}
