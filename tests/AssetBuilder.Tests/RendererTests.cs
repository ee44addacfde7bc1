using System.Numerics;
using AcuAtlas.AssetBuilder.Gltf;
using AcuAtlas.AssetBuilder.Meshes;
using AcuAtlas.AssetBuilder.Render;
using StbImageSharp;

namespace AcuAtlas.AssetBuilder.Tests;

public class RendererTests
{
    private static readonly Vector3 Red = new(1, 0, 0), Blue = new(0, 0, 1);

    /// <summary>A square facing the camera on −z, <paramref name="half"/> wide each way, at depth z.</summary>
    private static MeshData Quad(float z, float half = 0.5f)
    {
        var m = new MeshData("quad");
        var n = -Vector3.UnitZ;
        m.AddVertex(new Vector3(-half, -half, z), n);
        m.AddVertex(new Vector3(half, -half, z), n);
        m.AddVertex(new Vector3(half, half, z), n);
        m.AddVertex(new Vector3(-half, half, z), n);
        m.AddTriangle(0, 2, 1);
        m.AddTriangle(0, 3, 2);
        return m;
    }

    private static Renderer Front(int size = 64, int supersample = 1) =>
        new(size, size, new Camera(new Vector3(0, 0, -5), Vector3.Zero, 12), supersample);

    private static Vector3 Pixel(Renderer r, int x, int y)
    {
        var rgb = r.Rgb24();
        int k = (y * r.Width + x) * 3;
        return new Vector3(rgb[k], rgb[k + 1], rgb[k + 2]) / 255f;
    }

    private static bool IsReddish(Vector3 c) => c.X > 0.4f && c.X > c.Z * 2;

    private static bool IsBluish(Vector3 c) => c.Z > 0.4f && c.Z > c.X * 2;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheNearerSurfaceWinsWhateverTheDrawingOrder(bool nearFirst)
    {
        var r = Front();
        var near = (Quad(-0.5f, 0.3f), new Surface(Red));
        var far = (Quad(0.5f), new Surface(Blue));
        foreach (var (mesh, s) in nearFirst ? new[] { near, far } : new[] { far, near }) r.Mesh(mesh, Matrix4x4.Identity, s);
        Assert.True(IsReddish(Pixel(r, 32, 32)));
        // Outside the small near square the far one shows, and beyond both the background.
        Assert.True(IsBluish(Pixel(r, 32, 8)));
        Assert.Equal(Renderer.GradientTop, Pixel(r, 0, 0), new ColourComparer(0.01f));
    }

    [Fact]
    public void LinesAndPointsBehindASurfaceAreHidden()
    {
        var r = Front();
        r.Mesh(Quad(0, 0.3f), Matrix4x4.Identity, new Surface(Blue));
        r.Segment(new Vector3(-0.8f, 0.1f, 0.4f), new Vector3(0.8f, 0.1f, 0.4f), Red, 3);
        r.Sphere(new Vector3(0, -0.1f, 0.4f), 0.05f, Red);
        r.Sphere(new Vector3(0.4f, -0.4f, -0.2f), 0.05f, Red);
        var py = r.Project(new Vector3(0, 0.1f, 0.4f))!.Value.Pixel;
        Assert.True(IsBluish(Pixel(r, 32, (int)py.Y)), "the line behind the square must not show through");
        Assert.True(IsReddish(Pixel(r, 4, (int)py.Y)), "the line beside the square shows");
        Assert.True(IsBluish(Pixel(r, 32, (int)r.Project(new Vector3(0, -0.1f, 0.4f))!.Value.Pixel.Y)));
        var free = r.Project(new Vector3(0.4f, -0.4f, -0.2f))!.Value.Pixel;
        Assert.True(IsReddish(Pixel(r, (int)free.X, (int)free.Y)));
        Assert.False(r.IsVisible(new Vector3(0, 0, 0.4f)));
        Assert.True(r.IsVisible(new Vector3(0, 0, -0.01f)));
    }

    [Fact]
    public void TheModelsLeftSideIsOnTheRightSeenFromTheFront()
    {
        // The body's own left lies at +x and its front looks towards −z, as in the app's view.
        var r = Front();
        var left = r.Project(new Vector3(0.5f, 0, 0))!.Value.Pixel;
        var up = r.Project(new Vector3(0, 0.5f, 0))!.Value.Pixel;
        Assert.True(left.X > 40);
        Assert.True(up.Y < 20);
        var back = Camera.Orbit(Vector3.Zero, 5, 180, 0, 12);
        var rb = new Renderer(64, 64, back, 1);
        Assert.True(rb.Project(new Vector3(0.5f, 0, 0))!.Value.Pixel.X < 24);
        Assert.Null(rb.Project(new Vector3(0, 0, 6)));
    }

    [Fact]
    public void AHalfTransparentSurfaceBlendsWithWhatIsBehind()
    {
        var r = Front();
        r.Lights = new Lighting(Vector3.UnitZ, 0, Vector3.UnitZ, 0, 1, 0);
        r.Mesh(Quad(0.5f), Matrix4x4.Identity, new Surface(Blue));
        r.Mesh(Quad(-0.5f), Matrix4x4.Identity, new Surface(Red, 0.5f));
        var c = Pixel(r, 32, 32);
        Assert.InRange(c.X, 0.45f, 0.62f);
        Assert.InRange(c.Z, 0.45f, 0.62f);
    }

    [Fact]
    public void TheSameDrawingGivesTheSameBytesOnAnyThread()
    {
        static byte[] Draw()
        {
            var r = Front(96, 2);
            r.Mesh(Primitives.Sphere("s", 0.8f, 12, 16), Matrix4x4.Identity, new Surface(new Vector3(0.9f, 0.7f, 0.6f)));
            r.Segment(new Vector3(-1, -1, -1), new Vector3(1, 1, -1), Red);
            r.Tag("足三里 ST36", 48, 80, 12, new Vector3(0.2f));
            return r.Png(new Dictionary<string, string> { ["k"] = "v" });
        }
        var first = Draw();
        var others = new byte[4][];
        Parallel.For(0, others.Length, i => others[i] = Draw());
        foreach (var o in others) Assert.Equal(first, o);
    }

    [Fact]
    public void SkippingFarFacesOfAClosedMeshChangesNothingOnScreen()
    {
        // Culling the wrong faces would leave the inside showing, or nothing.
        byte[] Draw(bool cull)
        {
            var r = Front(64, 1);
            r.Mesh(Primitives.Sphere("s", 0.4f, 12, 16), Matrix4x4.CreateTranslation(0.1f, 0, 0), new Surface(Red, Cull: cull));
            return r.Rgb24();
        }
        var plain = Draw(false);
        Assert.Equal(plain, Draw(true));
        Assert.True(IsReddish(Pixel(FrontWith(r => r.Mesh(Primitives.Sphere("s", 0.4f, 12, 16), Matrix4x4.Identity, new Surface(Red, Cull: true))), 32, 32)));
    }

    private static Renderer FrontWith(Action<Renderer> draw)
    {
        var r = Front();
        draw(r);
        return r;
    }

    [Fact]
    public void ThePngDecodesToThePicturesPixelsAndKeepsItsTextEntry()
    {
        var r = Front(40, 2);
        r.Mesh(Quad(0, 0.4f), Matrix4x4.Identity, new Surface(Red));
        r.FillRoundedRect(2, 2, 20, 10, 4, Blue);
        var path = Path.Combine(Path.GetTempPath(), $"acu-png-{Guid.NewGuid():N}.png");
        try
        {
            r.SavePng(path, new Dictionary<string, string> { ["acuatlas-key"] = "键 1" });
            var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
            Assert.Equal((40, 40), (img.Width, img.Height));
            Assert.Equal(r.Rgb24(), img.Data);
            Assert.Equal("键 1", PngEncoder.ReadText(path, "acuatlas-key"));
            Assert.Null(PngEncoder.ReadText(path, "other"));
            File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
            Assert.Null(PngEncoder.ReadText(path, "acuatlas-key"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void ChineseTextIsDrawnWhereItIsPlaced()
    {
        var r = Front(200, 1);
        float w = r.Text("经络腧穴", 20, 60, 28, Vector3.Zero);
        Assert.InRange(w, 4 * 28 * 0.9f, 4 * 28 * 1.1f);
        int dark = 0;
        for (int y = 30; y < 66; y++)
            for (int x = 20; x < 20 + (int)w; x++)
                if (Pixel(r, x, y).X < 0.3f) dark++;
        Assert.True(dark > 200, $"only {dark} dark pixels in the text box");
        Assert.True(Pixel(r, 150, 150).X > 0.5f, "nothing is drawn outside it");
    }

    [Theory]
    [InlineData("位于小腿前外侧，犊鼻下3寸，犊鼻与解溪连线上。", 100)]
    [InlineData("在手背，第1、2掌骨间，当第2掌骨桡侧的中点处。", 90)]
    [InlineData("Zusanli lies three cun below the knee, one finger breadth lateral.", 120)]
    public void WrappedLinesFitAndNeverStartWithClosingPunctuation(string text, float width)
    {
        var font = TextFont.Shared;
        var lines = font.Wrap(text, 16, width);
        Assert.True(lines.Count > 1);
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
        foreach (var line in lines)
        {
            Assert.DoesNotMatch("^[，。、；：？！）》」』,.;:?!)]", line);
            // A line may only overflow by the punctuation hung at its end.
            Assert.True(font.Measure(line.TrimEnd('，', '。', '、', ',', '.'), 16) <= width + 0.5f, $"'{line}' is wider than {width}");
        }
    }

    [Fact]
    public void BadPictureSizesAndCamerasAreRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Renderer(0, 10, new Camera(new Vector3(0, 0, -1), Vector3.Zero, 30)));
        Assert.Throws<ArgumentException>(() => new Renderer(10, 10, new Camera(Vector3.Zero, Vector3.Zero, 30)));
        Assert.ThrowsAny<ArgumentException>(() => new Renderer(10, 10, new Camera(new Vector3(0, 0, -1), Vector3.Zero, float.NaN)));
        var r = Front();
        r.Text("x", 1, 10, 10, Vector3.Zero);
        Assert.Throws<InvalidOperationException>(() => r.Mesh(Quad(0), Matrix4x4.Identity, new Surface(Red)));
    }

    private sealed class ColourComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
    [Fact]
    public void ACopyGoesOnFromTheDrawingAndKeepsItsDepthWhileTheOriginalStaysAsItWas()
    {
        var still = Front();
        still.Mesh(Quad(0, 0.2f), Matrix4x4.Identity, new Surface(Red));
        var before = Front();
        before.Mesh(Quad(0, 0.2f), Matrix4x4.Identity, new Surface(Red));

        var copy = still.Copy();
        // Behind the red square: hidden by the copied depth; beside it: drawn.
        copy.Mesh(Quad(1, 0.5f), Matrix4x4.Identity, new Surface(Blue));
        Assert.True(Pixel(copy, 32, 32).X > 0.5f);
        Assert.True(Pixel(copy, 4, 32).Z > 0.5f);
        Assert.Equal(before.Rgb24(), still.Rgb24());

        // Mixing two finished pictures; a picture of another size cannot be mixed in.
        copy.BlendFinal(still, 1);
        Assert.Equal(still.Rgb24(), copy.Rgb24());
        Assert.Throws<ArgumentException>(() => copy.BlendFinal(Front(32), 0.5f));
        Assert.Throws<InvalidOperationException>(() => still.Copy());
    }
    [Fact]
    public void ALayerDrawnOverBlackAndWhiteAndLaidOverAPictureGivesWhatDrawingOnItGives()
    {
        void Draw(Renderer r)
        {
            r.Panel(8, 30, 48, 26, 6);
            r.Text("针", 12, 50, 16, Red);
            r.Line(2, 2, 60, 20, 2, Blue, 0.5f);
        }
        var direct = Front();
        direct.Mesh(Quad(0, 0.3f), Matrix4x4.Identity, new Surface(Red));
        var laid = direct.Copy();
        Draw(direct);

        var black = Front();
        black.FillFinal(Vector3.Zero);
        Draw(black);
        var white = Front();
        white.FillFinal(Vector3.One);
        Draw(white);
        var b = black.Resolve();
        var w = white.Resolve();
        var pixels = Enumerable.Range(0, b.Length).Where(k => w[k].Y - b[k].Y < 0.9999f).ToArray();
        Assert.NotEmpty(pixels);
        laid.Composite(pixels, pixels.Select(k => w[k].Y - b[k].Y).ToArray(), pixels.Select(k => b[k]).ToArray());
        Assert.Equal(direct.Rgb24(), laid.Rgb24());
        Assert.Throws<ArgumentException>(() => laid.Composite(pixels, new float[1], new Vector3[1]));
    }
}
