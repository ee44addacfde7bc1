using System.IO.Compression;
using System.Numerics;

namespace AcuAtlas.AssetBuilder.Tests;

/// <summary>
/// A small CPU rasteriser for looking at the ear model: perspective camera on the −z side looking
/// along +z (x right, y up), depth buffer, one key light and ambient, lines drawn one pixel wide.
/// Writes PNG files.
/// </summary>
internal sealed class EarPreviewRenderer
{
    private readonly int _w, _h;
    private readonly float[] _depth;
    private readonly Vector3[] _rgb;
    private readonly float _f;
    private readonly Vector3 _eye;
    private readonly Matrix4x4 _model;

    public EarPreviewRenderer(int width, int height, float fovDegrees, float distance, float turnYDegrees = 0, float lookX = 0, float lookY = 0)
    {
        _w = width;
        _h = height;
        _depth = new float[width * height];
        Array.Fill(_depth, float.MaxValue);
        _rgb = new Vector3[width * height];
        for (int y = 0; y < height; y++)
        {
            var c = Vector3.Lerp(new Vector3(0.86f, 0.89f, 0.93f), new Vector3(0.74f, 0.77f, 0.82f), y / (float)height);
            for (int x = 0; x < width; x++) _rgb[y * width + x] = c;
        }
        _f = (float)(height / 2.0 / Math.Tan(fovDegrees * Math.PI / 360));
        _eye = new Vector3(lookX, lookY, -distance);
        _model = Matrix4x4.CreateRotationY(turnYDegrees * MathF.PI / 180);
    }

    /// <summary>Fraction of the picture's pixels that something was drawn on.</summary>
    public int CoveredRows()
    {
        int rows = 0;
        for (int y = 0; y < _h; y++)
        {
            bool any = false;
            for (int x = 0; x < _w && !any; x++) any = _depth[y * _w + x] < float.MaxValue;
            if (any) rows++;
        }
        return rows;
    }

    private Vector3 World(Vector3 p) => Vector3.Transform(p, _model);

    private (float X, float Y, float Z) Project(Vector3 world)
    {
        Vector3 v = world - _eye;
        return (_w / 2f + _f * v.X / v.Z, _h / 2f - _f * v.Y / v.Z, v.Z);
    }

    public void Triangles(IReadOnlyList<Vector3> pos, IReadOnlyList<Vector3> nrm, IReadOnlyList<int> idx, Vector3 colour, Matrix4x4 local, Func<int, Vector3>? vertexColour = null)
    {
        var light = Vector3.Normalize(new Vector3(-0.30f, 0.45f, -0.84f));
        var wp = new Vector3[pos.Count];
        var sp = new (float X, float Y, float Z)[pos.Count];
        var shade = new Vector3[pos.Count];
        var m = local * _model;
        for (int i = 0; i < pos.Count; i++)
        {
            wp[i] = Vector3.Transform(pos[i], m);
            sp[i] = Project(wp[i]);
            Vector3 n = Vector3.Normalize(Vector3.TransformNormal(nrm[i], m));
            Vector3 view = Vector3.Normalize(_eye - wp[i]);
            float diff = MathF.Max(0, Vector3.Dot(n, light));
            Vector3 h = Vector3.Normalize(light + view);
            float specular = MathF.Pow(MathF.Max(0, Vector3.Dot(n, h)), 24) * 0.18f;
            Vector3 baseC = vertexColour != null ? vertexColour(i) : colour;
            shade[i] = baseC * (0.38f + 0.62f * diff) + new Vector3(specular);
        }
        for (int t = 0; t + 2 < idx.Count; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            var A = sp[a]; var B = sp[b]; var C = sp[c];
            // Screen y runs down, so a clockwise triangle (x right, y up) has a positive area here.
            float area = (B.X - A.X) * (C.Y - A.Y) - (B.Y - A.Y) * (C.X - A.X);
            if (area <= 0) continue;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(A.X, MathF.Min(B.X, C.X))));
            int x1 = Math.Min(_w - 1, (int)MathF.Ceiling(MathF.Max(A.X, MathF.Max(B.X, C.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(A.Y, MathF.Min(B.Y, C.Y))));
            int y1 = Math.Min(_h - 1, (int)MathF.Ceiling(MathF.Max(A.Y, MathF.Max(B.Y, C.Y))));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    float w0 = (B.X - px) * (C.Y - py) - (B.Y - py) * (C.X - px);
                    float w1 = (C.X - px) * (A.Y - py) - (C.Y - py) * (A.X - px);
                    float w2 = (A.X - px) * (B.Y - py) - (A.Y - py) * (B.X - px);
                    if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                    w0 /= area; w1 /= area; w2 /= area;
                    float z = w0 * A.Z + w1 * B.Z + w2 * C.Z;
                    int k = y * _w + x;
                    if (z >= _depth[k]) continue;
                    _depth[k] = z;
                    _rgb[k] = shade[a] * w0 + shade[b] * w1 + shade[c] * w2;
                }
        }
    }

    public void Lines(IReadOnlyList<Vector3> pos, IReadOnlyList<int[]> strips, Vector3 colour, Matrix4x4 local)
    {
        var m = local * _model;
        foreach (var strip in strips)
            for (int s = 0; s + 1 < strip.Length; s++)
            {
                var A = Project(Vector3.Transform(pos[strip[s]], m));
                var B = Project(Vector3.Transform(pos[strip[s + 1]], m));
                int steps = (int)MathF.Ceiling(MathF.Max(MathF.Abs(B.X - A.X), MathF.Abs(B.Y - A.Y))) + 1;
                for (int i = 0; i <= steps; i++)
                {
                    float t = i / (float)steps;
                    int x = (int)(A.X + (B.X - A.X) * t), y = (int)(A.Y + (B.Y - A.Y) * t);
                    float z = A.Z + (B.Z - A.Z) * t;
                    if (x < 0 || y < 0 || x >= _w || y >= _h) continue;
                    int k = y * _w + x;
                    if (z > _depth[k] + 0.0015f) continue;
                    _rgb[k] = colour;
                }
            }
    }

    /// <summary>Projected pixel position of a model point (for placing check marks in tests).</summary>
    public (float X, float Y) ScreenOf(Vector3 p)
    {
        var s = Project(World(p));
        return (s.X, s.Y);
    }

    public void SavePng(string path)
    {
        var raw = new byte[(_w * 3 + 1) * _h];
        int o = 0;
        for (int y = 0; y < _h; y++)
        {
            raw[o++] = 0;
            for (int x = 0; x < _w; x++)
            {
                Vector3 c = Vector3.Clamp(_rgb[y * _w + x], Vector3.Zero, Vector3.One) * 255f;
                raw[o++] = (byte)c.X;
                raw[o++] = (byte)c.Y;
                raw[o++] = (byte)c.Z;
            }
        }
        using var file = File.Create(path);
        file.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        WriteBe(ihdr, 0, _w);
        WriteBe(ihdr, 4, _h);
        ihdr[8] = 8;
        ihdr[9] = 2;
        Chunk(file, "IHDR", ihdr);
        using (var ms = new MemoryStream())
        {
            using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
            Chunk(file, "IDAT", ms.ToArray());
        }
        Chunk(file, "IEND", Array.Empty<byte>());
    }

    private static void WriteBe(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBe(len, 0, data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) body[i] = (byte)type[i];
        data.CopyTo(body, 4);
        s.Write(body);
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in body) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        crc ^= 0xFFFFFFFFu;
        var cb = new byte[4];
        WriteBe(cb, 0, (int)crc);
        s.Write(cb);
    }
}
