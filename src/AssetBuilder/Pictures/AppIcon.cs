using System.Numerics;
using AcuAtlas.AssetBuilder.Render;

namespace AcuAtlas.AssetBuilder.Pictures;

/// <summary>
/// The app's icon, "Images/Icon/app_icon.png" (256 pixels) and "app_icon_N.png" for the usual icon sizes:
/// a standing figure in white on a rounded accent square, a meridian down its side with three red
/// points. Drawn from distance functions, sixteen samples a pixel, with a transparent outside.
/// </summary>
public static class AppIcon
{
    public const string Folder = "Images/Icon";
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256, 512];

    private static readonly Vector3 AccentTop = Surface.Rgb(92, 176, 238), AccentBottom = Surface.Rgb(52, 132, 204);
    private static readonly Vector3 White = Vector3.One, Line = Surface.Rgb(30, 150, 123), Point = Surface.Rgb(229, 72, 72);

    /// <summary>Writes every size; a file that already holds the same picture is left alone.</summary>
    public static void Build(string assetsDir)
    {
        var dir = Path.Combine(assetsDir, Folder);
        Directory.CreateDirectory(dir);
        foreach (int n in Sizes)
        {
            var png = PngEncoder.EncodeRgba(n, n, Draw(n));
            Write(Path.Combine(dir, $"app_icon_{n}.png"), png);
            if (n == 256) Write(Path.Combine(dir, "app_icon.png"), png);
        }
    }

    private static void Write(string path, byte[] png)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(png)) return;
        File.WriteAllBytes(path, png);
    }

    /// <summary>The icon at <paramref name="n"/>×<paramref name="n"/> pixels, RGBA rows from the top.</summary>
    public static byte[] Draw(int n)
    {
        var px = new byte[n * n * 4];
        const int s = 4;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < s; sy++)
                    for (int sx = 0; sx < s; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / s) / n, (y + (sy + 0.5f) / s) / n);
                        var (c, a) = Sample(p);
                        sum += new Vector4(c * a, a);
                    }
                sum /= s * s;
                int o = (y * n + x) * 4;
                var rgb = sum.W > 0 ? new Vector3(sum.X, sum.Y, sum.Z) / sum.W : Vector3.Zero;
                px[o] = Byte(rgb.X);
                px[o + 1] = Byte(rgb.Y);
                px[o + 2] = Byte(rgb.Z);
                px[o + 3] = Byte(sum.W);
            }
        return px;
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // The colour and opacity at a point of the unit square (y down).
    private static (Vector3 colour, float alpha) Sample(Vector2 p)
    {
        if (RoundBox(p - new Vector2(0.5f), new Vector2(0.44f), 0.1f) > 0) return (Vector3.Zero, 0);
        var c = Vector3.Lerp(AccentTop, AccentBottom, Math.Clamp((p.Y - 0.06f) / 0.88f, 0, 1));
        if (Figure(p) <= 0) c = White;
        if (Segment(p, new Vector2(0.545f, 0.40f), new Vector2(0.565f, 0.86f)) <= 0.012f) c = Line;
        foreach (var y in new[] { 0.48f, 0.62f, 0.77f })
            if (Vector2.Distance(p, new Vector2(0.545f + 0.02f * (y - 0.40f) / 0.46f, y)) <= 0.03f) c = Point;
        return (c, 1);
    }

    // A standing figure: head, trunk, arms a little away from the sides, legs.
    private static float Figure(Vector2 p)
    {
        float d = Vector2.Distance(p, new Vector2(0.5f, 0.23f)) - 0.075f;
        d = MathF.Min(d, Segment(p, new Vector2(0.5f, 0.40f), new Vector2(0.5f, 0.58f)) - 0.095f);
        d = MathF.Min(d, Segment(p, new Vector2(0.42f, 0.38f), new Vector2(0.31f, 0.62f)) - 0.035f);
        d = MathF.Min(d, Segment(p, new Vector2(0.58f, 0.38f), new Vector2(0.69f, 0.62f)) - 0.035f);
        d = MathF.Min(d, Segment(p, new Vector2(0.46f, 0.62f), new Vector2(0.44f, 0.86f)) - 0.042f);
        d = MathF.Min(d, Segment(p, new Vector2(0.54f, 0.62f), new Vector2(0.56f, 0.86f)) - 0.042f);
        return d;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float RoundBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }
}
