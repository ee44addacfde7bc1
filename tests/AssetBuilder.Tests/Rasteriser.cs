using System.Numerics;

namespace AcuAtlas.AssetBuilder.Tests;

/// <summary>Orthographic z-buffer renderer of coloured triangles and points, for check images.</summary>
internal sealed class Rasteriser
{
    private readonly int _w, _h;
    private readonly float[] _depth;
    private readonly byte[] _rgb;
    private readonly Func<Vector3, Vector3> _view;
    private readonly float _scale;
    private readonly Vector2 _origin;

    /// <param name="view">Maps a model point to (right, up, depth away from the viewer).</param>
    public Rasteriser(int w, int h, Func<Vector3, Vector3> view, Vector2 origin, float pixelsPerMetre)
    {
        _w = w;
        _h = h;
        _view = view;
        _origin = origin;
        _scale = pixelsPerMetre;
        _depth = Enumerable.Repeat(float.MaxValue, w * h).ToArray();
        _rgb = Enumerable.Repeat((byte)40, w * h * 3).ToArray();
    }

    public int Covered => _depth.Count(d => d < float.MaxValue);

    private Vector3 Screen(Vector3 p)
    {
        var v = _view(p);
        return new Vector3((v.X - _origin.X) * _scale + _w / 2f, _h / 2f - (v.Y - _origin.Y) * _scale, v.Z);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 rgb, Vector3 light, Vector3? na = null, Vector3? nb = null, Vector3? nc = null)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        float Shade(Vector3 v) => 0.25f + 0.75f * MathF.Max(0, Vector3.Dot(v, light));
        float sa0 = Shade(na ?? n), sb0 = Shade(nb ?? n), sc0 = Shade(nc ?? n);
        var sa = Screen(a);
        var sb = Screen(b);
        var sc = Screen(c);
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(sa.X, MathF.Min(sb.X, sc.X))));
        int x1 = Math.Min(_w - 1, (int)MathF.Ceiling(MathF.Max(sa.X, MathF.Max(sb.X, sc.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(sa.Y, MathF.Min(sb.Y, sc.Y))));
        int y1 = Math.Min(_h - 1, (int)MathF.Ceiling(MathF.Max(sa.Y, MathF.Max(sb.Y, sc.Y))));
        float area = (sb.X - sa.X) * (sc.Y - sa.Y) - (sb.Y - sa.Y) * (sc.X - sa.X);
        if (MathF.Abs(area) < 1e-9f) return;
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            float px = x + 0.5f, py = y + 0.5f;
            float w0 = ((sb.X - px) * (sc.Y - py) - (sb.Y - py) * (sc.X - px)) / area;
            float w1 = ((sc.X - px) * (sa.Y - py) - (sc.Y - py) * (sa.X - px)) / area;
            float w2 = 1 - w0 - w1;
            if (w0 < 0 || w1 < 0 || w2 < 0) continue;
            float z = w0 * sa.Z + w1 * sb.Z + w2 * sc.Z;
            int i = y * _w + x;
            if (z >= _depth[i]) continue;
            _depth[i] = z;
            var col = rgb * (w0 * sa0 + w1 * sb0 + w2 * sc0);
            _rgb[3 * i] = (byte)Math.Clamp(col.X * 255, 0, 255);
            _rgb[3 * i + 1] = (byte)Math.Clamp(col.Y * 255, 0, 255);
            _rgb[3 * i + 2] = (byte)Math.Clamp(col.Z * 255, 0, 255);
        }
    }

    public void Dot(Vector3 p, Vector3 rgb, int radius = 2, bool onTop = false)
    {
        var s = Screen(p);
        for (int dy = -radius; dy <= radius; dy++)
        for (int dx = -radius; dx <= radius; dx++)
        {
            int x = (int)s.X + dx, y = (int)s.Y + dy;
            if (x < 0 || y < 0 || x >= _w || y >= _h) continue;
            int i = y * _w + x;
            if (!onTop && s.Z - 0.004f > _depth[i]) continue;
            _rgb[3 * i] = (byte)(rgb.X * 255);
            _rgb[3 * i + 1] = (byte)(rgb.Y * 255);
            _rgb[3 * i + 2] = (byte)(rgb.Z * 255);
        }
    }

    public void Save(string path) => PngWriter.Write(path, _w, _h, _rgb);
}
