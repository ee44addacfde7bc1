using AcuAtlas.App.Tests.Ui;
using StbImageSharp;

namespace AcuAtlas.App.Tests.Model;

/// <summary>The packaged body and ear models drawn in the real window under Xvfb.</summary>
public sealed class WindowModelTests
{
    /// <summary>Pixels inside a rectangle (top-left origin) whose colour passes the test.</summary>
    private static int Pixels(string png, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int o = (y * img.Width + x) * 4;
                if (test(img.Data[o], img.Data[o + 1], img.Data[o + 2])) n++;
            }
        return n;
    }

    /// <summary>Warm skin-coloured pixels.</summary>
    private static int SkinPixels(string png, int x0, int y0, int x1, int y1) =>
        Pixels(png, x0, y0, x1, y1, (r, g, b) => r > 120 && r > g + 25 && g > b);

    /// <summary>The near-white of the name labels (the background and the skin are darker).</summary>
    private static int LabelPixels(string png, int x0, int y0, int x1, int y1) =>
        Pixels(png, x0, y0, x1, y1, (r, g, b) => r > 245 && g > 245 && b > 245);

    /// <summary>The red of the point markers.</summary>
    private static int MarkerPixels(string png, int x0, int y0, int x1, int y1) =>
        Pixels(png, x0, y0, x1, y1, (r, g, b) => r > 150 && g < 90 && b < 90);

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
                expect-log 模型已加载:model_man
                shot points.png
                model ear
                wait 1.5
                fov 2
                wait 0.2
                expect-log 模型已加载:model_erxue
                shot ear.png
                """, dir);
            Assert.True(code == 0, output);
            // The body stands in the middle of the view: skin over the trunk, none at the sides.
            Assert.True(SkinPixels(Path.Combine(dir, "body.png"), 590, 200, 690, 400) > 8000, "no skin over the trunk");
            Assert.Equal(0, SkinPixels(Path.Combine(dir, "body.png"), 0, 0, 300, 720));
            // ST36 below the knees and PC6 above the wrists come out with their markers and name labels.
            string body = Path.Combine(dir, "body.png"), points = Path.Combine(dir, "points.png");
            Assert.True(LabelPixels(points, 500, 340, 780, 545) > 300, "no name labels over the shown points");
            Assert.True(LabelPixels(body, 500, 340, 780, 545) < 50, "labels before any point was shown");
            Assert.True(MarkerPixels(points, 500, 340, 780, 545) > MarkerPixels(body, 500, 340, 780, 545) + 4, "no point markers drawn");
            // The ear fills most of the view at its field of view.
            Assert.True(SkinPixels(Path.Combine(dir, "ear.png"), 440, 100, 840, 620) > 80000, "the ear does not fill the view");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
