using System.Numerics;

namespace AcuAtlas.AssetBuilder.Render;

/// <summary>The 2D overlay (final pixel coordinates, y down) and the output of the finished picture.</summary>
public sealed partial class Renderer
{
    private Vector3[] Final => _final ?? Resolve();

    /// <summary>Ends the 3D pass: averages the drawing size down to the final picture. Called by the first 2D call.</summary>
    public Vector3[] Resolve()
    {
        if (_final != null) return _final;
        // Drawn at the final size, the drawing is the picture: the 3D pass is over, so it is taken as it is.
        if (Supersample == 1) return _final = _colour;
        var f = new Vector3[Width * Height];
        int s = Supersample;
        float inv = 1f / (s * s);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var sum = Vector3.Zero;
                for (int dy = 0; dy < s; dy++)
                {
                    int row = (y * s + dy) * _w + x * s;
                    for (int dx = 0; dx < s; dx++) sum += _colour[row + dx];
                }
                f[y * Width + x] = sum * inv;
            }
        _final = f;
        return f;
    }

    /// <summary>Ends the 3D pass and paints the whole picture one colour.</summary>
    public void FillFinal(Vector3 colour) => Array.Fill(Final, colour);

    /// <summary>For each listed pixel: its colour times <paramref name="keep"/> plus <paramref name="add"/> (a layer drawn once, laid over many pictures).</summary>
    public void Composite(int[] pixels, float[] keep, Vector3[] add)
    {
        if (keep.Length != pixels.Length || add.Length != pixels.Length) throw new ArgumentException("one keep and one add a pixel");
        var f = Final;
        for (int i = 0; i < pixels.Length; i++)
        {
            int k = pixels[i];
            f[k] = f[k] * keep[i] + add[i];
        }
    }

    /// <summary>Mixes another finished picture of the same size into this one: 0 keeps this one, 1 gives the other.</summary>
    public void BlendFinal(Renderer other, float amount)
    {
        if (other.Width != Width || other.Height != Height) throw new ArgumentException($"a {other.Width}×{other.Height} picture cannot be mixed into a {Width}×{Height} one");
        amount = Math.Clamp(amount, 0, 1);
        var f = Final;
        var g = other.Final;
        for (int i = 0; i < f.Length; i++) f[i] = Vector3.Lerp(f[i], g[i], amount);
    }

    private void Blend(int x, int y, Vector3 colour, float alpha)
    {
        if (alpha <= 0 || (uint)x >= Width || (uint)y >= Height) return;
        int k = y * Width + x;
        var f = Final;
        f[k] = Vector3.Lerp(f[k], colour, MathF.Min(1, alpha));
    }

    private static float RoundedBoxDistance(float px, float py, float x, float y, float w, float h, float r)
    {
        float cx = x + w / 2, cy = y + h / 2;
        r = MathF.Min(r, MathF.Min(w, h) / 2);
        float qx = MathF.Abs(px - cx) - (w / 2 - r), qy = MathF.Abs(py - cy) - (h / 2 - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    private (int X0, int Y0, int X1, int Y1) Clip(float x, float y, float w, float h, float pad) =>
        (Math.Max(0, (int)MathF.Floor(x - pad)), Math.Max(0, (int)MathF.Floor(y - pad)),
         Math.Min(Width - 1, (int)MathF.Ceiling(x + w + pad)), Math.Min(Height - 1, (int)MathF.Ceiling(y + h + pad)));

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Vector3 colour, float opacity = 1f)
    {
        var (x0, y0, x1, y1) = Clip(x, y, w, h, 1);
        for (int py = y0; py <= y1; py++)
            for (int px = x0; px <= x1; px++)
            {
                float d = RoundedBoxDistance(px + 0.5f, py + 0.5f, x, y, w, h, radius);
                Blend(px, py, colour, Math.Clamp(0.5f - d, 0, 1) * opacity);
            }
    }

    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float stroke, Vector3 colour, float opacity = 1f)
    {
        var (x0, y0, x1, y1) = Clip(x, y, w, h, 1);
        for (int py = y0; py <= y1; py++)
            for (int px = x0; px <= x1; px++)
            {
                float d = RoundedBoxDistance(px + 0.5f, py + 0.5f, x, y, w, h, radius);
                float cover = Math.Clamp(0.5f - d, 0, 1) - Math.Clamp(0.5f - (d + stroke), 0, 1);
                Blend(px, py, colour, cover * opacity);
            }
    }

    /// <summary>A soft shadow under a rounded box: black at <paramref name="opacity"/>, fading over <paramref name="blur"/> pixels.</summary>
    public void Shadow(float x, float y, float w, float h, float radius, float blur, float opacity = 0.12f)
    {
        var (x0, y0, x1, y1) = Clip(x, y, w, h, blur + 1);
        for (int py = y0; py <= y1; py++)
            for (int px = x0; px <= x1; px++)
            {
                float d = RoundedBoxDistance(px + 0.5f, py + 0.5f, x, y, w, h, radius);
                float t = Math.Clamp(1 - d / blur, 0, 1);
                Blend(px, py, Vector3.Zero, t * t * (3 - 2 * t) * opacity);
            }
    }

    /// <summary>A panel as the UI draws it: soft shadow, white fill, hairline border.</summary>
    public void Panel(float x, float y, float w, float h, float radius = 12, float opacity = 0.94f)
    {
        Shadow(x, y + 2, w, h, radius, 8);
        FillRoundedRect(x, y, w, h, radius, Vector3.One, opacity);
        StrokeRoundedRect(x, y, w, h, radius, 1, Surface.Rgb(226, 230, 236));
    }

    public void FillCircle(float cx, float cy, float radius, Vector3 colour, float opacity = 1f) =>
        FillRoundedRect(cx - radius, cy - radius, radius * 2, radius * 2, radius, colour, opacity);

    public void Line(float x0, float y0, float x1, float y1, float width, Vector3 colour, float opacity = 1f)
    {
        float half = width / 2, dx = x1 - x0, dy = y1 - y0, len2 = dx * dx + dy * dy;
        var (bx0, by0, bx1, by1) = Clip(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(dx), MathF.Abs(dy), half + 1);
        for (int py = by0; py <= by1; py++)
            for (int px = bx0; px <= bx1; px++)
            {
                float ux = px + 0.5f - x0, uy = py + 0.5f - y0;
                float t = len2 > 1e-9f ? Math.Clamp((ux * dx + uy * dy) / len2, 0, 1) : 0;
                float ex = ux - t * dx, ey = uy - t * dy;
                Blend(px, py, colour, Math.Clamp(half + 0.5f - MathF.Sqrt(ex * ex + ey * ey), 0, 1) * opacity);
            }
    }

    /// <summary>Draws an RGB picture (rows of 8-bit RGB) scaled into the rectangle, bilinear.</summary>
    public void Image(byte[] rgb, int width, int height, float x, float y, float w, float h)
    {
        if (rgb.Length != width * height * 3) throw new ArgumentException($"{rgb.Length} bytes for a {width}×{height} RGB picture");
        var f = Final;
        var (x0, y0, x1, y1) = Clip(x, y, w, h, 0);
        for (int py = y0; py <= y1; py++)
        {
            float v = Math.Clamp((py + 0.5f - y) / h * height - 0.5f, 0, height - 1);
            int r0 = (int)v, r1 = Math.Min(height - 1, r0 + 1);
            float fy = v - r0;
            for (int px = x0; px <= x1; px++)
            {
                float u = (px + 0.5f - x) / w;
                if (u < 0 || u > 1 || py + 0.5f < y || py + 0.5f > y + h) continue;
                u = Math.Clamp(u * width - 0.5f, 0, width - 1);
                int c0 = (int)u, c1 = Math.Min(width - 1, c0 + 1);
                float fx = u - c0;
                Vector3 At(int row, int col)
                {
                    int k = (row * width + col) * 3;
                    return new Vector3(rgb[k], rgb[k + 1], rgb[k + 2]) / 255f;
                }
                var top = Vector3.Lerp(At(r0, c0), At(r0, c1), fx);
                var bottom = Vector3.Lerp(At(r1, c0), At(r1, c1), fx);
                f[py * Width + px] = Vector3.Lerp(top, bottom, fy);
            }
        }
    }

    // ---- text ------------------------------------------------------------------------------------------------

    /// <summary>Draws one line of text with its baseline at <paramref name="baseline"/>; returns its width in pixels.</summary>
    public float Text(string text, float x, float baseline, float size, Vector3 colour, TextAlign align = TextAlign.Left, float opacity = 1f)
    {
        var font = TextFont.Shared;
        float width = font.Measure(text, size);
        float pen = align switch
        {
            TextAlign.Centre => x - width / 2,
            TextAlign.Right => x - width,
            _ => x,
        };
        foreach (var (glyph, gx) in font.Layout(text, size))
        {
            int ox = (int)MathF.Round(pen + gx) + glyph.OffsetX, oy = (int)MathF.Round(baseline) + glyph.OffsetY;
            for (int gy = 0; gy < glyph.Height; gy++)
                for (int gxp = 0; gxp < glyph.Width; gxp++)
                {
                    byte a = glyph.Coverage[gy * glyph.Width + gxp];
                    if (a != 0) Blend(ox + gxp, oy + gy, colour, a / 255f * opacity);
                }
        }
        return width;
    }

    /// <summary>Text wrapped to <paramref name="maxWidth"/> (see <see cref="TextFont.Wrap"/>), lines <paramref name="lineHeight"/> apart; returns the lines drawn.</summary>
    public int Paragraph(string text, float x, float firstBaseline, float size, float maxWidth, float lineHeight, Vector3 colour, TextAlign align = TextAlign.Left, int maxLines = int.MaxValue)
    {
        var lines = TextFont.Shared.Wrap(text, size, maxWidth);
        int n = Math.Min(lines.Count, maxLines);
        for (int i = 0; i < n; i++)
        {
            string line = lines[i];
            if (i == n - 1 && n < lines.Count) line = line.TrimEnd() + "…";
            Text(line, x, firstBaseline + i * lineHeight, size, colour, align);
        }
        return n;
    }

    /// <summary>A label on a light rounded tag, centred on (cx, cy): how the app shows part names.</summary>
    public void Tag(string text, float cx, float cy, float size, Vector3 textColour, Vector3? background = null, float opacity = 0.92f)
    {
        float w = TextFont.Shared.Measure(text, size) + size * 0.9f, h = size * 1.55f;
        FillRoundedRect(cx - w / 2, cy - h / 2, w, h, h / 2, background ?? Vector3.One, opacity);
        StrokeRoundedRect(cx - w / 2, cy - h / 2, w, h, h / 2, 1, Surface.Rgb(226, 230, 236), opacity);
        Text(text, cx, cy + size * 0.36f, size, textColour, TextAlign.Centre);
    }

    // ---- output ----------------------------------------------------------------------------------------------

    /// <summary>The final picture as 8-bit RGB rows, top row first.</summary>
    public byte[] Rgb24()
    {
        var f = Final;
        var rgb = new byte[f.Length * 3];
        for (int i = 0; i < f.Length; i++)
        {
            var c = Vector3.Clamp(f[i], Vector3.Zero, Vector3.One) * 255f + new Vector3(0.5f);
            rgb[3 * i] = (byte)c.X;
            rgb[3 * i + 1] = (byte)c.Y;
            rgb[3 * i + 2] = (byte)c.Z;
        }
        return rgb;
    }

    /// <summary>The final picture as PNG bytes, with optional text entries (for example the cache key).</summary>
    public byte[] Png(IReadOnlyDictionary<string, string>? text = null) => PngEncoder.Encode(Width, Height, Rgb24(), text);

    public void SavePng(string path, IReadOnlyDictionary<string, string>? text = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Png(text));
    }
}
