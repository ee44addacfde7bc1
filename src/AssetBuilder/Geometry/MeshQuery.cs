using System.Numerics;
using AcuAtlas.AssetBuilder.Gltf;

namespace AcuAtlas.AssetBuilder.Geometry;

/// <summary>Nearest-point queries on a triangle mesh through a uniform grid of triangle bounds.</summary>
public sealed class MeshQuery
{
    private readonly Vector3[] _p;
    private readonly int[] _tri;
    private readonly float _cell;
    private readonly Dictionary<(int, int, int), List<int>> _grid = new();

    public MeshQuery(MeshData mesh, float cell = 0.01f)
    {
        _p = mesh.Positions.ToArray();
        _tri = mesh.Indices.ToArray();
        _cell = cell;
        for (int t = 0; t < _tri.Length / 3; t++)
        {
            var a = _p[_tri[3 * t]];
            var b = _p[_tri[3 * t + 1]];
            var c = _p[_tri[3 * t + 2]];
            var lo = Key(Vector3.Min(a, Vector3.Min(b, c)));
            var hi = Key(Vector3.Max(a, Vector3.Max(b, c)));
            for (int i = lo.Item1; i <= hi.Item1; i++)
            for (int j = lo.Item2; j <= hi.Item2; j++)
            for (int k = lo.Item3; k <= hi.Item3; k++)
            {
                if (!_grid.TryGetValue((i, j, k), out var list)) _grid[(i, j, k)] = list = new List<int>();
                list.Add(t);
            }
        }
    }

    /// <summary>The closest point of the mesh within <paramref name="radius"/>, or null.</summary>
    public Vector3? Closest(Vector3 q, float radius = 0.03f)
    {
        var lo = Key(q - new Vector3(radius));
        var hi = Key(q + new Vector3(radius));
        float best = float.MaxValue;
        Vector3 bestP = default;
        for (int i = lo.Item1; i <= hi.Item1; i++)
        for (int j = lo.Item2; j <= hi.Item2; j++)
        for (int k = lo.Item3; k <= hi.Item3; k++)
        {
            if (!_grid.TryGetValue((i, j, k), out var list)) continue;
            foreach (int t in list)
            {
                var c = AcuAtlas.ModelFormat.TriangleMath.ClosestPoint(q, _p[_tri[3 * t]], _p[_tri[3 * t + 1]], _p[_tri[3 * t + 2]]);
                float d = Vector3.DistanceSquared(q, c);
                if (d < best)
                {
                    best = d;
                    bestP = c;
                }
            }
        }
        return best <= radius * radius ? bestP : null;
    }

    public float Distance(Vector3 q, float radius = 0.03f)
    {
        var c = Closest(q, radius);
        return c.HasValue ? Vector3.Distance(q, c.Value) : float.PositiveInfinity;
    }

    private (int, int, int) Key(Vector3 p) =>
        ((int)MathF.Floor(p.X / _cell), (int)MathF.Floor(p.Y / _cell), (int)MathF.Floor(p.Z / _cell));
}
