using System.Numerics;

namespace AcuAtlas.AssetBuilder.Geometry;

/// <summary>
/// One primitive of a blended implicit surface. Ellipsoids and boxes carry a frame (centre and rotation);
/// <see cref="Blend"/> is the smooth-minimum radius with which it joins what came before it.
/// </summary>
public sealed class Blob
{
    private Blob(BlobKind kind, Vector3 a, Vector3 b, float r1, float r2, Vector3 size, Quaternion rotation, float blend, bool subtract)
    {
        Kind = kind;
        A = a;
        B = b;
        R1 = r1;
        R2 = r2;
        Size = size;
        Rotation = rotation;
        Inverse = Quaternion.Inverse(rotation);
        Blend = blend;
        Subtract = subtract;
        if (kind == BlobKind.RoundCone)
        {
            BoundCenter = (a + b) * 0.5f;
            BoundRadius = Vector3.Distance(a, b) * 0.5f + MathF.Max(r1, r2);
        }
        else
        {
            BoundCenter = a;
            BoundRadius = kind == BlobKind.RoundBox ? size.Length() : MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        }
    }

    public BlobKind Kind { get; }

    public Vector3 A { get; }

    public Vector3 B { get; }

    public float R1 { get; }

    public float R2 { get; }

    public Vector3 Size { get; }

    public Quaternion Rotation { get; }

    public Quaternion Inverse { get; }

    public float Blend { get; }

    public bool Subtract { get; }

    public Vector3 BoundCenter { get; }

    public float BoundRadius { get; }

    public static Blob Cone(Vector3 a, Vector3 b, float r1, float r2, float blend, bool subtract = false) =>
        new(BlobKind.RoundCone, a, b, r1, r2, Vector3.Zero, Quaternion.Identity, blend, subtract);

    public static Blob Ellipsoid(Vector3 c, Vector3 radii, float blend, Quaternion? rotation = null, bool subtract = false) =>
        new(BlobKind.Ellipsoid, c, c, 0, 0, radii, rotation ?? Quaternion.Identity, blend, subtract);

    public static Blob Box(Vector3 c, Vector3 half, float round, float blend, Quaternion? rotation = null) =>
        new(BlobKind.RoundBox, c, c, round, round, half, rotation ?? Quaternion.Identity, blend, false);

    public static Blob Sphere(Vector3 c, float r, float blend, bool subtract = false) => Ellipsoid(c, new Vector3(r), blend, null, subtract);

    public Blob Mirrored() => Kind switch
    {
        BlobKind.RoundCone => Cone(Mirror(A), Mirror(B), R1, R2, Blend, Subtract),
        BlobKind.Ellipsoid => new Blob(BlobKind.Ellipsoid, Mirror(A), Mirror(A), 0, 0, Size, MirrorRot(Rotation), Blend, Subtract),
        _ => new Blob(BlobKind.RoundBox, Mirror(A), Mirror(A), R1, R2, Size, MirrorRot(Rotation), Blend, Subtract),
    };

    public float Distance(Vector3 p)
    {
        switch (Kind)
        {
            case BlobKind.RoundCone:
                return Sdf.RoundCone(p, A, B, R1, R2);
            case BlobKind.Ellipsoid:
                return Sdf.Ellipsoid(Vector3.Transform(p - A, Inverse), Size);
            default:
                return Sdf.RoundBox(Vector3.Transform(p - A, Inverse), Size, R1);
        }
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    // Reflection in x conjugates a rotation: (x, y, z, w) -> (x, -y, -z, w).
    private static Quaternion MirrorRot(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
}
