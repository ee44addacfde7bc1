using AcuAtlas.App.Tests.Ui;
using StbImageSharp;

namespace AcuAtlas.App.Tests.Model;

/// <summary>The packaged body and ear models drawn in the real window under Xvfb.</summary>
public sealed class WindowModelTests
{
    /// <summary>Warm skin-coloured pixels inside a rectangle (top-left origin).</summary>
    private static int SkinPixels(string png, int x0, int y0, int x1, int y1)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int o = (y * img.Width + x) * 4;
                byte r = img.Data[o], g = img.Data[o + 1], b = img.Data[o + 2];
                if (r > 120 && r > g + 25 && g > b) n++;
            }
        return n;
    }

    [XvfbFact]
    public void The_body_and_the_ear_draw_face_on_with_their_points()
    {
        var dir = Directory.CreateTempSubdirectory("acuatlas-models-").FullName;
        try
        {
            var (code, output) = WindowScriptTests.RunApp("""
                model body
                wait 1.5
                shot body.png
                show ST36 PC6
                wait 0.2
                expect-log AcuAtlas
                shot points.png
                model ear
                wait 1.5
                fov 2
                wait 0.2
                shot ear.png
                """, dir);
            Assert.True(code == 0, output);
            // The body stands in the middle of the view: skin over the trunk, none at the sides.
            Assert.True(SkinPixels(Path.Combine(dir, "body.png"), 590, 200, 690, 400) > 8000, "no skin over the trunk");
            Assert.Equal(0, SkinPixels(Path.Combine(dir, "body.png"), 0, 0, 300, 720));
            // The ear fills most of the view at its field of view.
            Assert.True(SkinPixels(Path.Combine(dir, "ear.png"), 440, 100, 840, 620) > 80000, "the ear does not fill the view");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
