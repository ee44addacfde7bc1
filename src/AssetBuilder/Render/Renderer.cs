using System.Numerics;
using AcuAtlas.AssetBuilder.Gltf;

namespace AcuAtlas.AssetBuilder.Render;

/// <summary>
/// A small CPU renderer for the builder's pictures and clips: a perspective (or orthographic) camera, smooth
/// per-pixel shading under a key and a fill light, per-part colour and opacity, lines of a given pixel width, points
/// as shaded spheres, a depth buffer and a soft vertical gradient behind. The 3D pass draws at
/// <see cref="Supersample"/> times the size and is averaged down on the first 2D call (<see cref="Resolve"/>); the
/// 2D overlay (text and shapes) then draws at the final size. No display is needed and the same calls give the same
/// bytes. One renderer is used by one thread; render several pictures at once with one renderer each.
/// </summary>
public sealed partial class Renderer
{
    private const float Near = 0.01f;

    public static readonly Vector3 GradientTop = Surface.Rgb(222, 228, 237);
    public static readonly Vector3 GradientBottom = Surface.Rgb(186, 195, 208);

    private readonly int _w, _h;
    private readonly float[] _depth;
    private readonly Vector3[] _colour;
    private Vector3[]? _final;
    private bool[]? _counted;
    private int _count;
    private Camera _camera;
    private Vector3 _right, _up, _forward;
    private float _focal;
    private float _orthoScale;

    /// <param name="orthoHeight">When above 0, an orthographic view this many model units high instead of the perspective.</param>
    public Renderer(int width, int height, Camera camera, int supersample = 2, float orthoHeight = 0)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192) throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}×{height}");
        if (supersample is < 1 or > 4) throw new ArgumentOutOfRangeException(nameof(supersample));
        Width = width;
        Height = height;
        Supersample = supersample;
        _w = width * supersample;
        _h = height * supersample;
        _depth = new float[_w * _h];
        _colour = new Vector3[_w * _h];
        OrthoHeight = orthoHeight;
        SetCamera(camera);
        Background(GradientTop, GradientBottom);
    }

    /// <summary>A renderer that goes on from what <paramref name="other"/> has drawn so far (its 3D pass must still be open).</summary>
    private Renderer(Renderer other)
    {
        Width = other.Width;
        Height = other.Height;
        Supersample = other.Supersample;
        _w = other._w;
        _h = other._h;
        _depth = (float[])other._depth.Clone();
        _colour = (Vector3[])other._colour.Clone();
        OrthoHeight = other.OrthoHeight;
        Lights = other.Lights;
        SetCamera(other._camera);
    }

    /// <summary>
    /// A copy to draw on further, leaving this one as it is: a still background drawn once and copied for each frame
    /// that adds to it. Only before the 3D pass is over.
    /// </summary>
    public Renderer Copy()
    {
        EnsureDrawing();
        return new Renderer(this);
    }

    public int Width { get; }

    public int Height { get; }

    public int Supersample { get; }

    public float OrthoHeight { get; }

    public Lighting Lights { get; set; } = Lighting.Studio;

    public Camera Camera => _camera;

    /// <summary>Pixels (at the drawing size) that some mesh, line or sphere covered.</summary>
    public int CoveredPixels => _depth.Count(d => d < float.MaxValue);

    /// <summary>Rows of the final picture on which something was drawn.</summary>
    public int CoveredRows()
    {
        int rows = 0;
        for (int y = 0; y < _h; y += Supersample)
        {
            bool any = false;
            for (int dy = 0; dy < Supersample && !any; dy++)
                for (int x = 0; x < _w && !any; x++) any = _depth[(y + dy) * _w + x] < float.MaxValue;
            if (any) rows++;
        }
        return rows;
    }

    public void SetCamera(Camera camera)
    {
        var f = camera.Target - camera.Position;
        if (!(f.LengthSquared() > 1e-12f) || !float.IsFinite(f.LengthSquared())) throw new ArgumentException("camera position and target coincide or are not finite");
        if (OrthoHeight <= 0 && camera.FovDegrees is not (> 0.01f and < 179f)) throw new ArgumentOutOfRangeException(nameof(camera), $"field of view {camera.FovDegrees}");
        _camera = camera;
        _forward = Vector3.Normalize(f);
        var r = Vector3.Cross(camera.Up, _forward);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vector3.UnitZ, _forward);
        _right = Vector3.Normalize(r);
        _up = Vector3.Cross(_forward, _right);
        _focal = _h / 2f / MathF.Tan(camera.FovDegrees * MathF.PI / 360);
        _orthoScale = OrthoHeight > 0 ? _h / OrthoHeight : 0;
    }

    /// <summary>Fills the picture with a vertical gradient and clears the depth buffer.</summary>
    public void Background(Vector3 top, Vector3 bottom)
    {
        EnsureDrawing();
        for (int y = 0; y < _h; y++)
        {
            var c = Vector3.Lerp(top, bottom, (y + 0.5f) / _h);
            Array.Fill(_colour, c, y * _w, _w);
        }
        Array.Fill(_depth, float.MaxValue);
    }

    // ---- projection -------------------------------------------------------------------------------------------

    /// <summary>Camera space: x right, y up, z the depth along the view direction.</summary>
    private Vector3 ToView(Vector3 world)
    {
        var v = world - _camera.Position;
        return new Vector3(Vector3.Dot(v, _right), Vector3.Dot(v, _up), Vector3.Dot(v, _forward));
    }

    /// <summary>A direction in camera space with z towards the viewer (the lighting frame).</summary>
    private Vector3 ToLightFrame(Vector3 worldDir) => new(Vector3.Dot(worldDir, _right), Vector3.Dot(worldDir, _up), -Vector3.Dot(worldDir, _forward));

    private bool Perspective => _orthoScale <= 0;

    /// <summary>Drawing-size pixel of a camera-space point and its 1/w (1 for the orthographic view).</summary>
    private (float X, float Y, float Q) ScreenOfView(Vector3 v)
    {
        if (Perspective)
        {
            float q = 1f / v.Z;
            return (_w / 2f + _focal * v.X * q, _h / 2f - _focal * v.Y * q, q);
        }
        return (_w / 2f + v.X * _orthoScale, _h / 2f - v.Y * _orthoScale, 1f);
    }

    /// <summary>Where a model point lands in the final picture (pixels, y down) and its depth; null behind the camera.</summary>
    public (Vector2 Pixel, float Depth)? Project(Vector3 world)
    {
        var v = ToView(world);
        if (Perspective && v.Z < Near) return null;
        var (x, y, _) = ScreenOfView(v);
        return (new Vector2(x / Supersample, y / Supersample), v.Z);
    }

    /// <summary>Whether a model point is in the picture and not hidden by what was drawn so far (within <paramref name="tolerance"/> model units).</summary>
    public bool IsVisible(Vector3 world, float tolerance = 0.01f)
    {
        var v = ToView(world);
        if (Perspective && v.Z < Near) return false;
        var (x, y, _) = ScreenOfView(v);
        int ix = (int)x, iy = (int)y;
        if (ix < 0 || iy < 0 || ix >= _w || iy >= _h) return false;
        return v.Z <= _depth[iy * _w + ix] + tolerance;
    }

    /// <summary>Size of one model unit at a point's depth, in final pixels.</summary>
    public float PixelsPerUnitAt(Vector3 world)
    {
        if (!Perspective) return _orthoScale / Supersample;
        float z = MathF.Max(Near, ToView(world).Z);
        return _focal / z / Supersample;
    }

    private void EnsureDrawing()
    {
        if (_final != null) throw new InvalidOperationException("the 3D pass is over: draw meshes before text and shapes");
    }

    // ---- meshes -------------------------------------------------------------------------------------------------

    /// <summary>Draws a triangle mesh (or a line mesh, one pixel pair per segment) placed by <paramref name="world"/>.</summary>
    public void Mesh(MeshData mesh, Matrix4x4 world, Surface surface, float lineWidth = 2f)
    {
        EnsureDrawing();
        if (mesh.Mode == PrimitiveMode.Lines)
        {
            LineMesh(mesh, world, surface.Colour, lineWidth, surface.Opacity);
            return;
        }
        if (mesh.Mode != PrimitiveMode.Triangles || mesh.Positions.Count == 0 || surface.Opacity <= 0) return;
        int n = mesh.Positions.Count;
        var view = new Vector3[n];
        var sx = new float[n];
        var sy = new float[n];
        var q = new float[n];
        var normals = new Vector3[n];
        bool smooth = mesh.Normals.Count == n;
        for (int i = 0; i < n; i++)
        {
            view[i] = ToView(Vector3.Transform(mesh.Positions[i], world));
            (sx[i], sy[i], q[i]) = ScreenOfView(view[i]);
            if (smooth)
            {
                var wn = Vector3.TransformNormal(mesh.Normals[i], world);
                float l = wn.Length();
                normals[i] = l > 1e-12f ? ToLightFrame(wn / l) : Vector3.UnitZ;
            }
        }
        int count = mesh.Indices.Count > 0 ? mesh.Indices.Count : n;
        for (int t = 0; t + 2 < count; t += 3)
        {
            int a = mesh.Indices.Count > 0 ? mesh.Indices[t] : t;
            int b = mesh.Indices.Count > 0 ? mesh.Indices[t + 1] : t + 1;
            int c = mesh.Indices.Count > 0 ? mesh.Indices[t + 2] : t + 2;
            if ((uint)a >= n || (uint)b >= n || (uint)c >= n) throw new InvalidDataException($"mesh '{mesh.Name}' has an index beyond its {n} vertices");
            if (Perspective && (view[a].Z < Near || view[b].Z < Near || view[c].Z < Near)) continue;
            if (surface.Cull)
            {
                // The camera basis is a rotation, so the outward face normal keeps its sense in camera space.
                var face = Vector3.Cross(view[b] - view[a], view[c] - view[a]);
                if ((Perspective ? Vector3.Dot(face, view[a]) : face.Z) >= 0) continue;
            }
            Vector3 na, nb, nc;
            if (smooth)
            {
                na = normals[a];
                nb = normals[b];
                nc = normals[c];
            }
            else
            {
                var fn = Vector3.Cross(view[b] - view[a], view[c] - view[a]);
                // Camera space here is left-handed (z away); flip into the lighting frame.
                fn = new Vector3(fn.X, fn.Y, -fn.Z);
                float l = fn.Length();
                na = nb = nc = l > 1e-20f ? fn / l : Vector3.UnitZ;
            }
            Triangle(a, b, c, sx, sy, q, view, na, nb, nc, surface);
        }
    }

    private void Triangle(int a, int b, int c, float[] sx, float[] sy, float[] q, Vector3[] view, Vector3 na, Vector3 nb, Vector3 nc, Surface s)
    {
        float ax = sx[a], ay = sy[a], bx = sx[b], by = sy[b], cx = sx[c], cy = sy[c];
        float area = (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);
        if (MathF.Abs(area) < 1e-12f || !float.IsFinite(area)) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ax, MathF.Min(bx, cx))));
        int x1 = Math.Min(_w - 1, (int)MathF.Ceiling(MathF.Max(ax, MathF.Max(bx, cx))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ay, MathF.Min(by, cy))));
        int y1 = Math.Min(_h - 1, (int)MathF.Ceiling(MathF.Max(ay, MathF.Max(by, cy))));
        if (x0 > x1 || y0 > y1) return;
        float inv = 1f / area;
        float qa = q[a], qb = q[b], qc = q[c];
        float za = view[a].Z * qa, zb = view[b].Z * qb, zc = view[c].Z * qc;
        var va = view[a];
        var vb = view[b];
        var vc = view[c];
        bool transparent = s.Transparent;
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f;
                float l0 = ((bx - px) * (cy - py) - (by - py) * (cx - px)) * inv;
                float l1 = ((cx - px) * (ay - py) - (cy - py) * (ax - px)) * inv;
                float l2 = 1f - l0 - l1;
                if (l0 < 0 || l1 < 0 || l2 < 0) continue;
                float qq = l0 * qa + l1 * qb + l2 * qc;
                float depth = (l0 * za + l1 * zb + l2 * zc) / qq;
                int k = y * _w + x;
                if (depth >= _depth[k]) continue;
                if (_counted != null)
                {
                    if (!_counted[k]) { _counted[k] = true; _count++; }
                    continue;
                }
                float w0 = l0 * qa / qq, w1 = l1 * qb / qq, w2 = 1f - w0 - w1;
                var normal = na * w0 + nb * w1 + nc * w2;
                var pos = va * w0 + vb * w1 + vc * w2;
                var colour = Shade(normal, pos, s);
                if (transparent)
                {
                    _colour[k] = Vector3.Lerp(_colour[k], colour, s.Opacity);
                }
                else
                {
                    _colour[k] = colour;
                    _depth[k] = depth;
                }
            }
        }
    }

    /// <summary>Blinn–Phong with wrapped diffuse terms, in the lighting frame; faces turned away are lit as their front.</summary>
    private Vector3 Shade(Vector3 normal, Vector3 viewPos, Surface s)
    {
        float nl = normal.Length();
        var n = nl > 1e-12f ? normal / nl : Vector3.UnitZ;
        var toEye = Perspective ? Vector3.Normalize(new Vector3(-viewPos.X, -viewPos.Y, viewPos.Z)) : Vector3.UnitZ;
        if (Vector3.Dot(n, toEye) < 0) n = -n;
        var L = Lights;
        float key = MathF.Max(0, (Vector3.Dot(n, L.KeyDirection) + 0.3f) / 1.3f);
        float fill = MathF.Max(0, (Vector3.Dot(n, L.FillDirection) + 0.5f) / 1.5f);
        var h = Vector3.Normalize(L.KeyDirection + toEye);
        float spec = MathF.Pow(MathF.Max(0, Vector3.Dot(n, h)), 6 + 58 * s.Gloss) * L.Specular * (0.3f + s.Gloss);
        // A faint rim keeps the silhouette apart from the background.
        float rim = MathF.Pow(1 - MathF.Max(0, Vector3.Dot(n, toEye)), 3) * 0.10f;
        return s.Colour * (L.Ambient + L.Key * key + L.Fill * fill) + new Vector3(spec + rim);
    }

    /// <summary>
    /// How many pixels of a mesh would show in front of what is drawn so far; draws nothing. Used to choose the
    /// view that shows a part best.
    /// </summary>
    public int CountVisible(MeshData mesh, Matrix4x4 world)
    {
        EnsureDrawing();
        _counted = new bool[_w * _h];
        _count = 0;
        try
        {
            Mesh(mesh, world, new Surface(Vector3.One));
            return _count;
        }
        finally
        {
            _counted = null;
        }
    }

    // ---- lines and points ---------------------------------------------------------------------------------------

    /// <summary>A line mesh: consecutive vertex pairs (or index pairs) are segments.</summary>
    private void LineMesh(MeshData mesh, Matrix4x4 world, Vector3 colour, float width, float opacity)
    {
        int count = mesh.Indices.Count > 0 ? mesh.Indices.Count : mesh.Positions.Count;
        for (int i = 0; i + 1 < count; i += 2)
        {
            int a = mesh.Indices.Count > 0 ? mesh.Indices[i] : i;
            int b = mesh.Indices.Count > 0 ? mesh.Indices[i + 1] : i + 1;
            Segment(Vector3.Transform(mesh.Positions[a], world), Vector3.Transform(mesh.Positions[b], world), colour, width, opacity, false);
        }
    }

    /// <summary>One segment <paramref name="width"/> final pixels wide, anti-aliased, hidden where a surface lies in front.</summary>
    public void Segment(Vector3 from, Vector3 to, Vector3 colour, float width = 2f, float opacity = 1f, bool onTop = false)
    {
        EnsureDrawing();
        var va = ToView(from);
        var vb = ToView(to);
        if (Perspective && (va.Z < Near || vb.Z < Near)) return;
        var (ax, ay, qa) = ScreenOfView(va);
        var (bx, by, qb) = ScreenOfView(vb);
        float half = width * Supersample / 2f;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ax, bx) - half - 1));
        int x1 = Math.Min(_w - 1, (int)MathF.Ceiling(MathF.Max(ax, bx) + half + 1));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ay, by) - half - 1));
        int y1 = Math.Min(_h - 1, (int)MathF.Ceiling(MathF.Max(ay, by) + half + 1));
        float dx = bx - ax, dy = by - ay;
        float len2 = dx * dx + dy * dy;
        // Lines sit a little off the skin; the bias lets them through where they graze it.
        float bias = 0.004f + 0.002f * MathF.Max(va.Z, vb.Z);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f - ax, py = y + 0.5f - ay;
                float t = len2 > 1e-9f ? Math.Clamp((px * dx + py * dy) / len2, 0, 1) : 0;
                float ex = px - t * dx, ey = py - t * dy;
                float cover = Math.Clamp(half + 0.5f - MathF.Sqrt(ex * ex + ey * ey), 0, 1);
                if (cover <= 0) continue;
                int k = y * _w + x;
                if (!onTop)
                {
                    float qq = qa + (qb - qa) * t;
                    float depth = (va.Z * qa + (vb.Z * qb - va.Z * qa) * t) / qq;
                    if (depth > _depth[k] + bias) continue;
                }
                _colour[k] = Vector3.Lerp(_colour[k], colour, cover * opacity);
            }
    }

    /// <summary>A connected path of segments.</summary>
    public void Polyline(IReadOnlyList<Vector3> path, Vector3 colour, float width = 2f, float opacity = 1f)
    {
        for (int i = 1; i < path.Count; i++) Segment(path[i - 1], path[i], colour, width, opacity);
    }

    /// <summary>A glossy sphere of <paramref name="radius"/> model units (at least <paramref name="minPixels"/> final pixels across).</summary>
    public void Sphere(Vector3 centre, float radius, Vector3 colour, float minPixels = 0, bool onTop = false)
    {
        EnsureDrawing();
        var v = ToView(centre);
        if (Perspective && v.Z < Near + radius) return;
        var (cx, cy, q) = ScreenOfView(v);
        float scale = Perspective ? _focal * q : _orthoScale;
        float rp = MathF.Max(radius * scale, minPixels * Supersample / 2f);
        float worldPerPixel = radius / rp;
        int x0 = Math.Max(0, (int)MathF.Floor(cx - rp - 1)), x1 = Math.Min(_w - 1, (int)MathF.Ceiling(cx + rp + 1));
        int y0 = Math.Max(0, (int)MathF.Floor(cy - rp - 1)), y1 = Math.Min(_h - 1, (int)MathF.Ceiling(cy + rp + 1));
        var gloss = new Surface(colour, 1, 0.9f);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float ux = (x + 0.5f - cx) / rp, uy = (y + 0.5f - cy) / rp;
                float d2 = ux * ux + uy * uy;
                float cover = Math.Clamp((1 - MathF.Sqrt(d2)) * rp + 0.5f, 0, 1);
                if (cover <= 0) continue;
                float nz = MathF.Sqrt(MathF.Max(0, 1 - d2));
                float depth = v.Z - nz * rp * worldPerPixel;
                int k = y * _w + x;
                if (!onTop && depth > _depth[k] + radius * 0.5f) continue;
                var shaded = Shade(new Vector3(ux, -uy, nz), new Vector3(0, 0, v.Z), gloss);
                _colour[k] = Vector3.Lerp(_colour[k], shaded, cover);
                if (cover >= 1 && depth < _depth[k]) _depth[k] = depth;
            }
    }
}
