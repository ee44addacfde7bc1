using System.Numerics;
using System.Text.Json.Nodes;
using AcuAtlas.AssetBuilder.Gltf;
using AcuAtlas.AssetBuilder.Meshes;
using AcuAtlas.ModelFormat;

namespace AcuAtlas.AssetBuilder.Body;

/// <summary>
/// The needle template "Model/zhen": root "zhen" with a capsule collider along its local z; the movable needle body
/// "zhen_info" (pushed along −z by the insertion depth) holding one variant "zhen_0" with the shaft "zhen_shen"
/// and the coiled handle "zhen_bing"; "zhen_point" marks the tip. The tip sits at the origin and the needle
/// stands out along +z, which on a point object is the skin's outward normal. Sizes: a 40 mm (1.5 cun) filiform
/// needle of 0.3 mm with a 30 mm handle, drawn a little thicker (0.6 mm) to stay visible.
/// </summary>
public static class NeedleModel
{
    public const float ShaftLength = 0.040f;
    public const float HandleLength = 0.030f;

    public static SceneNode Create()
    {
        var root = new SceneNode("zhen");
        root.Extras[ModelKeys.Collider] = ModelKeys.ColliderCapsule;
        root.Extras[ModelKeys.Center] = new JsonArray(0, 0, ShaftLength / 2);
        root.Extras[ModelKeys.Radius] = 0.001;
        root.Extras[ModelKeys.Height] = ShaftLength;
        root.Extras[ModelKeys.Direction] = 2;
        root.Extras[ModelKeys.Trigger] = true;
        var body = root.Add("zhen_info");
        var variant = body.Add("zhen_0");
        var shaft = variant.Add("zhen_shen");
        shaft.Mesh = Primitives.Tube("zhen_shen", new[] { new Vector3(0, 0, 0.0005f), new Vector3(0, 0, ShaftLength) }, new[] { 0.00015f, 0.0003f }, 8);
        shaft.Material = new MaterialData("zhen_steel", MaterialData.FromSrgb(205, 210, 215), "Orvo/RimLight");
        var handle = variant.Add("zhen_bing");
        var coil = new List<Vector3>();
        var rad = new List<float>();
        for (int i = 0; i <= 240; i++)
        {
            float t = i / 240f;
            float a = t * 2 * MathF.PI * 24;
            coil.Add(new Vector3(0.0009f * MathF.Cos(a), 0.0009f * MathF.Sin(a), ShaftLength + t * HandleLength));
            rad.Add(0.00035f);
        }
        var handleMesh = Primitives.Tube("zhen_bing", coil, rad, 6);
        handleMesh.Append(Primitives.Tube("zhen_tail", new[] { new Vector3(0, 0, ShaftLength + HandleLength), new Vector3(0, 0, ShaftLength + HandleLength + 0.004f) }, new[] { 0.0011f, 0.0011f }, 10), Matrix4x4.Identity);
        handle.Mesh = handleMesh;
        handle.Material = new MaterialData("zhen_copper", MaterialData.FromSrgb(200, 140, 80), "Orvo/RimLight");
        variant.Add("zhen_point");
        return root;
    }
}
