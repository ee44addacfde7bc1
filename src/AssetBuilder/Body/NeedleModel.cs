using AcuAtlas.AssetBuilder.Geometry;
using System.Numerics;
using System.Text.Json.Nodes;
using AcuAtlas.AssetBuilder.Gltf;
using AcuAtlas.AssetBuilder.Meshes;
using AcuAtlas.ModelFormat;

namespace AcuAtlas.AssetBuilder.Body;

/// <summary>
/// The needle template "Model/zhen": root "zhen" with a capsule collider along its local z; the movable needle body
/// "zhen_info" (pushed along −z by the insertion depth) holding the variants "zhen_0" … "zhen_3", filiform needles
/// of 25, 40, 50 and 75 mm (about 1, 1.5, 2 and 3 cun), each with the shaft "zhen_shen", the coiled handle
/// "zhen_bing" and "zhen_point" marking the tip. The tip sits at the origin and the needle stands out along +z,
/// which on a point object is the skin's outward normal. The shafts are 0.3 mm needles drawn a little thicker
/// (0.6 mm) to stay visible; the collider covers the longest shaft.
/// </summary>
public static class NeedleModel
{
    public static readonly float[] ShaftLengths = { 0.025f, 0.040f, 0.050f, 0.075f };
    public const float HandleLength = 0.030f;

    public static float LongestShaft => ShaftLengths[^1];

    public static SceneNode Create()
    {
        var root = new SceneNode("zhen");
        root.Extras[ModelKeys.Collider] = ModelKeys.ColliderCapsule;
        root.Extras[ModelKeys.Center] = new JsonArray(0, 0, LongestShaft / 2);
        root.Extras[ModelKeys.Radius] = 0.001;
        root.Extras[ModelKeys.Height] = LongestShaft;
        root.Extras[ModelKeys.Direction] = 2;
        root.Extras[ModelKeys.Trigger] = true;
        var body = root.Add("zhen_info");
        var steel = new ModelMaterial("zhen_steel", Srgb.ToLinear(205, 210, 215), "Orvo/RimLight");
        var copper = new ModelMaterial("zhen_copper", Srgb.ToLinear(200, 140, 80), "Orvo/RimLight");
        for (int v = 0; v < ShaftLengths.Length; v++)
        {
            float len = ShaftLengths[v];
            var variant = body.Add("zhen_" + v);
            variant.Extras[ModelKeys.Height] = len;
            var shaft = variant.Add("zhen_shen");
            shaft.Mesh = Primitives.Tube("zhen_shen_" + v, new[] { new Vector3(0, 0, 0.0005f), new Vector3(0, 0, len) }, new[] { 0.00015f, 0.0003f }, 8);
            shaft.Material = steel;
            var handle = variant.Add("zhen_bing");
            handle.Mesh = Handle(len, v);
            handle.Material = copper;
            variant.Add("zhen_point");
        }
        return root;
    }

    private static MeshData Handle(float shaft, int v)
    {
        var coil = new List<Vector3>();
        var rad = new List<float>();
        for (int i = 0; i <= 240; i++)
        {
            float t = i / 240f;
            float a = t * 2 * MathF.PI * 24;
            coil.Add(new Vector3(0.0009f * MathF.Cos(a), 0.0009f * MathF.Sin(a), shaft + t * HandleLength));
            rad.Add(0.00035f);
        }
        var mesh = Primitives.Tube("zhen_bing_" + v, coil, rad, 6);
        mesh.Append(Primitives.Tube("zhen_tail", new[] { new Vector3(0, 0, shaft + HandleLength), new Vector3(0, 0, shaft + HandleLength + 0.004f) }, new[] { 0.0011f, 0.0011f }, 10), Matrix4x4.Identity);
        return mesh;
    }
}
