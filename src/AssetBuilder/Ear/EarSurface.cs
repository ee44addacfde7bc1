using System.Numerics;

namespace AcuAtlas.AssetBuilder.Ear;

/// <summary>Finds the point of the skin mesh above (lateral face) or below (medial face) a place of the plan.</summary>
public sealed class EarSurface
{
    private readonly EarMeshData _mesh;

    public EarSurface(EarMeshData skin)
    {
        _mesh = skin;
    }

    /// <summary>
    /// The point of the skin over plan position q on the chosen face, interpolated inside the
    /// triangle that covers it, so that it lies exactly on the drawn surface.
    /// </summary>
    public Vector3 PointOn(EarVec q, bool back)
    {
        Vector3 target = EarGeometry.ToModel(q, 0);
        var pos = _mesh.Positions;
        var idx = _mesh.Indices;
        for (int t = 0; t < idx.Count; t += 3)
        {
            Vector3 a = pos[idx[t]], b = pos[idx[t + 1]], c = pos[idx[t + 2]];
            // Lateral triangles are clockwise in (x, y), medial ones anticlockwise.
            float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (back ? area <= 0 : area >= 0) continue;
            float w0 = ((b.X - target.X) * (c.Y - target.Y) - (b.Y - target.Y) * (c.X - target.X)) / area;
            float w1 = ((c.X - target.X) * (a.Y - target.Y) - (c.Y - target.Y) * (a.X - target.X)) / area;
            float w2 = 1 - w0 - w1;
            const float eps = -1e-6f;
            if (w0 < eps || w1 < eps || w2 < eps) continue;
            return a * w0 + b * w1 + c * w2;
        }
        throw new InvalidOperationException($"no skin over plan point ({q.X:F3}, {q.Y:F3}) on the {(back ? "medial" : "lateral")} face");
    }
}
