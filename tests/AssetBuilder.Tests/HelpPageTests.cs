using System.Numerics;
using AcuAtlas.AssetBuilder.Pictures;
using AcuAtlas.AssetBuilder.Render;

namespace AcuAtlas.AssetBuilder.Tests;

public class HelpPageTests
{
    [Fact]
    public void APageCarriesItsScreenshotsAndNamesAMissingOrBrokenOne()
    {
        var dir = Directory.CreateTempSubdirectory("acu-help-").FullName;
        try
        {
            // A stand-in screenshot: one red half, one blue half.
            var shot = new Renderer(128, 72, new Camera(-Vector3.UnitZ, Vector3.Zero, 30), 1);
            shot.FillRoundedRect(0, 0, 64, 72, 0, new Vector3(1, 0, 0));
            shot.FillRoundedRect(64, 0, 64, 72, 0, new Vector3(0, 0, 1));
            shot.SavePng(Path.Combine(dir, "a.png"));
            var section = new HelpPages.Section("a.png", "画面", new[] { new HelpPages.Callout(100, 100, "说明文字。") });
            var page = HelpPages.Job("p", new[] { section }, dir).Draw();
            Assert.Equal(HelpPages.Width, page.Width);
            var rgb = page.Rgb24();
            Vector3 Px(int x, int y)
            {
                int k = (y * page.Width + x) * 3;
                return new Vector3(rgb[k], rgb[k + 1], rgb[k + 2]);
            }
            // The screenshot fills the page's width below the heading, scaled.
            int midY = 40 + 56 + (int)((HelpPages.Width - 80) * 72 / 128f / 2);
            Assert.True(Px(300, midY).X > 200 && Px(300, midY).Z < 60);
            Assert.True(Px(HelpPages.Width - 300, midY).Z > 200 && Px(HelpPages.Width - 300, midY).X < 60);

            var missing = Assert.Throws<FileNotFoundException>(() => HelpPages.Job("p", new[] { section with { Shot = "gone.png" } }, dir));
            Assert.Contains("gone.png", missing.Message);
            File.WriteAllText(Path.Combine(dir, "bad.png"), "not a picture");
            var bad = Assert.ThrowsAny<Exception>(() => HelpPages.Job("p", new[] { section with { Shot = "bad.png" } }, dir).Draw());
            Assert.Contains("bad.png", bad.Message);
            Assert.Throws<ArgumentException>(() => HelpPages.Build(dir, null));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
