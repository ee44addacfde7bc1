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
    public (Vector3 Position, Vector3 Normal) PointOn(EarVec q, bool back)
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
            var n = _mesh.Normals;
            Vector3 normal = Vector3.Normalize(n[idx[t]] * w0 + n[idx[t + 1]] * w1 + n[idx[t + 2]] * w2);
            return (a * w0 + b * w1 + c * w2, normal);
        }
        throw new InvalidDataException($"no skin over plan point ({q.X:F3}, {q.Y:F3}) on the {(back ? "medial" : "lateral")} face");
    }

    /// <summary>
    /// Orientation of a point object on the skin: local z along the outward normal, local y as
    /// close to up (the top of the ear) as the normal allows, local x completing the frame.
    /// </summary>
    public static Quaternion Frame(Vector3 normal)
    {
        var z = Vector3.Normalize(normal);
        var up = MathF.Abs(z.Y) > 0.95f ? -Vector3.UnitZ : Vector3.UnitY;
        var y = Vector3.Normalize(up - Vector3.Dot(up, z) * z);
        var x = Vector3.Cross(y, z);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
