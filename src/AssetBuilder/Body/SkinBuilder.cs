using System.Numerics;
using AcuAtlas.AssetBuilder.Geometry;
using AcuAtlas.AssetBuilder.Gltf;

namespace AcuAtlas.AssetBuilder.Body;

/// <summary>Builds the skin surface: the blended body, then the small surface landmarks placed on it.</summary>
public static class SkinBuilder
{
    /// <summary>Grid step of the polygonisation: about 5.8 mm gives about 143 thousand triangles.</summary>
    public const float GridStep = 0.0058f;

    public static ImplicitShape CreateShape()
    {
        var trunk = BodyModel.CreateTrunk();
        var blobs = BodyModel.SkinBlobs();
        var rough = new ImplicitShape(blobs, trunk.Eval, 0f);
        var features = new List<Blob>();
        void OnFront(float x, float y, float r, float blend, bool subtract = false)
        {
            var hit = rough.Cross(new Vector3(x, y, -0.5f), Vector3.UnitZ, 0.6f) ?? throw new InvalidOperationException("front surface not found");
            features.Add(Blob.Sphere(hit + new Vector3(0, 0, subtract ? -0.003f : 0.002f), r, blend, subtract));
        }
        void OnBack(float y, float r, float blend)
        {
            var hit = rough.Cross(new Vector3(0, y, 0.5f), -Vector3.UnitZ, 0.6f) ?? throw new InvalidOperationException("back surface not found");
            features.Add(Blob.Sphere(hit - new Vector3(0, 0, 0.002f), r, blend));
        }
        OnFront(BodyModel.NippleX, BodyModel.NippleY, 0.006f, 0.004f);
        OnFront(-BodyModel.NippleX, BodyModel.NippleY, 0.006f, 0.004f);
        OnFront(0, BodyModel.NavelY, 0.008f, 0.004f, subtract: true);
        OnFront(0, BodyModel.SternalNotchY + 0.004f, 0.010f, 0.008f, subtract: true);
        OnBack(BodyModel.C7Y, 0.010f, 0.012f);
        foreach (var v in new[] { "T1", "T2", "T3", "T4", "T5", "T6", "T7", "T8", "T9", "T10", "T11", "T12", "L1", "L2", "L3", "L4", "L5" })
        {
            OnBack(BodyModel.SpinousY(v), 0.006f, 0.008f);
        }
        return new ImplicitShape(blobs.Concat(features), trunk.Eval, 0f);
    }

    /// <summary>The grid is symmetric about x = 0 (a grid plane on the midline), so the two sides come out as mirror images.</summary>
    public static MeshData Polygonise(ImplicitShape shape)
    {
        float half = 78 * GridStep;
        return SurfaceNets.Polygonise("model_main", shape, new Vector3(-half, -0.01f, -0.23f), new Vector3(half, 1.78f, 0.17f), GridStep);
    }
}
