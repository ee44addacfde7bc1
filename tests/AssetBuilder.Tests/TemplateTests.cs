using AcuAtlas.AssetBuilder.Templates;

namespace AcuAtlas.AssetBuilder.Tests;

/// <summary>A template the builder writes is the builder's output: a change made to the packaged file alone would be lost at the next build.</summary>
public sealed class TemplateTests
{
    [Fact]
    public void The_model_screen_templates_are_what_the_builder_writes()
    {
        var dir = Directory.CreateTempSubdirectory("acuatlas-templates-").FullName;
        try
        {
            ModelScreenTemplates.Build(dir);
            foreach (var name in new[] { "UI_ModelInfo.json", "UI_NodeImg.json" })
            {
                var written = File.ReadAllText(Path.Combine(dir, "UIPrefabs", name));
                var packaged = File.ReadAllText(Path.Combine(RepoRoot(), "assets", "UIPrefabs", name));
                Assert.True(written == packaged, $"assets/UIPrefabs/{name} differs from what src/AssetBuilder/Templates writes: change the builder and build");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "AcuAtlas.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no AcuAtlas.slnx above " + AppContext.BaseDirectory);
    }
}
