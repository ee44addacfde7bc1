using System.Numerics;
using AcuAtlas.AssetBuilder.Gltf;

namespace AcuAtlas.AssetBuilder.Geometry;

/// <summary>
/// Turns an implicit surface into a closed triangle mesh: one vertex per grid cell that the surface crosses,
/// moved onto the surface, one quad per crossed grid edge; normals from the field's gradient.
/// </summary>
public static class SurfaceNets
{
    private const int Block = 8;

    public static MeshData Polygonise(string name, ImplicitShape shape, Vector3 min, Vector3 max, float h)
    {
        int nx = (int)MathF.Ceiling((max.X - min.X) / h - 1e-3f) + 1;
        int ny = (int)MathF.Ceiling((max.Y - min.Y) / h - 1e-3f) + 1;
        int nz = (int)MathF.Ceiling((max.Z - min.Z) / h - 1e-3f) + 1;
        var values = new float[(long)nx * ny * nz];
        int bx = (nx + Block - 1) / Block, by = (ny + Block - 1) / Block, bz = (nz + Block - 1) / Block;
        float reach = h * Block * 0.87f * 1.5f + 2 * h;
        Parallel.For(0, bx * by * bz, bi =>
        {
            int ib = bi % bx, jb = bi / bx % by, kb = bi / (bx * by);
            int i0 = ib * Block, j0 = jb * Block, k0 = kb * Block;
            int i1 = Math.Min(i0 + Block, nx - 1), j1 = Math.Min(j0 + Block, ny - 1), k1 = Math.Min(k0 + Block, nz - 1);
            var c = min + new Vector3((i0 + i1) * 0.5f, (j0 + j1) * 0.5f, (k0 + k1) * 0.5f) * h;
            float dc = shape.Eval(c);
            bool skip = MathF.Abs(dc) > reach;
            for (int k = k0; k <= k1; k++)
            for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                values[Index(i, j, k, nx, ny)] = skip ? dc : shape.Eval(min + new Vector3(i, j, k) * h);
            }
        });

        var mesh = new MeshData(name);
        var cellVertex = new Dictionary<long, int>();
        Span<float> corner = stackalloc float[8];
        for (int k = 0; k < nz - 1; k++)
        for (int j = 0; j < ny - 1; j++)
        for (int i = 0; i < nx - 1; i++)
        {
            int inside = 0;
            for (int c = 0; c < 8; c++)
            {
                corner[c] = values[Index(i + (c & 1), j + ((c >> 1) & 1), k + ((c >> 2) & 1), nx, ny)];
                if (corner[c] < 0) inside++;
            }
            if (inside == 0 || inside == 8) continue;
            var sum = Vector3.Zero;
            int count = 0;
            for (int e = 0; e < 12; e++)
            {
                var (ca, cb) = Edges[e];
                float va = corner[ca], vb = corner[cb];
                if ((va < 0) == (vb < 0)) continue;
                float t = va / (va - vb);
                sum += Vector3.Lerp(Corner(ca), Corner(cb), t);
                count++;
            }
            var local = sum / count;
            var p = min + (new Vector3(i, j, k) + local) * h;
            var projected = shape.Project(p, 3);
            if (Vector3.Distance(projected, p) < 1.5f * h) p = projected;
            cellVertex[CellKey(i, j, k, nx, ny)] = mesh.AddVertex(p, shape.Normal(p));
        }

        for (int k = 0; k < nz; k++)
        for (int j = 0; j < ny; j++)
        for (int i = 0; i < nx; i++)
        {
            float v0 = values[Index(i, j, k, nx, ny)];
            if (i + 1 < nx && j > 0 && k > 0)
            {
                float v1 = values[Index(i + 1, j, k, nx, ny)];
                if ((v0 < 0) != (v1 < 0))
                {
                    Quad(mesh, cellVertex, nx, ny, v0 < 0 ? Vector3.UnitX : -Vector3.UnitX,
                        (i, j - 1, k - 1), (i, j, k - 1), (i, j, k), (i, j - 1, k));
                }
            }
            if (j + 1 < ny && i > 0 && k > 0)
            {
                float v1 = values[Index(i, j + 1, k, nx, ny)];
                if ((v0 < 0) != (v1 < 0))
                {
                    Quad(mesh, cellVertex, nx, ny, v0 < 0 ? Vector3.UnitY : -Vector3.UnitY,
                        (i - 1, j, k - 1), (i, j, k - 1), (i, j, k), (i - 1, j, k));
                }
            }
            if (k + 1 < nz && i > 0 && j > 0)
            {
                float v1 = values[Index(i, j, k + 1, nx, ny)];
                if ((v0 < 0) != (v1 < 0))
                {
                    Quad(mesh, cellVertex, nx, ny, v0 < 0 ? Vector3.UnitZ : -Vector3.UnitZ,
                        (i - 1, j - 1, k), (i, j - 1, k), (i, j, k), (i - 1, j, k));
                }
            }
        }
        return mesh;
    }

    private static void Quad(MeshData mesh, Dictionary<long, int> cells, int nx, int ny, Vector3 outward,
        (int, int, int) c0, (int, int, int) c1, (int, int, int) c2, (int, int, int) c3)
    {
        if (!cells.TryGetValue(CellKey(c0, nx, ny), out int a) || !cells.TryGetValue(CellKey(c1, nx, ny), out int b)
            || !cells.TryGetValue(CellKey(c2, nx, ny), out int c) || !cells.TryGetValue(CellKey(c3, nx, ny), out int d))
        {
            return;
        }
        var pa = mesh.Positions[a];
        var pb = mesh.Positions[b];
        var pc = mesh.Positions[c];
        var pd = mesh.Positions[d];
        var n = Vector3.Cross(pc - pa, pd - pb);
        if (Vector3.Dot(n, outward) < 0)
        {
            (b, d) = (d, b);
            (pb, pd) = (pd, pb);
        }
        if (Vector3.DistanceSquared(pa, pc) <= Vector3.DistanceSquared(pb, pd))
        {
            mesh.AddTriangle(a, b, c);
            mesh.AddTriangle(a, c, d);
        }
        else
        {
            mesh.AddTriangle(a, b, d);
            mesh.AddTriangle(b, c, d);
        }
    }

    private static long Index(int i, int j, int k, int nx, int ny) => i + (long)nx * (j + (long)ny * k);

    private static long CellKey(int i, int j, int k, int nx, int ny) => Index(i, j, k, nx, ny);

    private static long CellKey((int I, int J, int K) c, int nx, int ny) => Index(c.I, c.J, c.K, nx, ny);

    private static Vector3 Corner(int c) => new(c & 1, (c >> 1) & 1, (c >> 2) & 1);

    private static readonly (int, int)[] Edges =
    {
        (0, 1), (2, 3), (4, 5), (6, 7),
        (0, 2), (1, 3), (4, 6), (5, 7),
        (0, 4), (1, 5), (2, 6), (3, 7),
    };
}
