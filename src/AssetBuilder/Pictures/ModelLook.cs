using AcuAtlas.ModelFormat;
using System.Numerics;
using AcuAtlas.AssetBuilder.Gltf;
using AcuAtlas.AssetBuilder.Render;

namespace AcuAtlas.AssetBuilder.Pictures;

/// <summary>The colours of the models in pictures, as the app shows them, and helpers to pick the parts to draw.</summary>
public static class ModelLook
{
    public static readonly Vector3 Skin = Surface.Rgb(236, 200, 172);
    public static readonly Vector3 Bone = Surface.Rgb(236, 228, 204);
    public static readonly Vector3 Muscle = Surface.Rgb(178, 88, 80);
    public static readonly Vector3 PointRed = Surface.Rgb(225, 30, 30);
    public static readonly Vector3 Highlight = Surface.Rgb(74, 162, 229);
    public static readonly Vector3 Text = Surface.Rgb(62, 62, 62);
    public static readonly Vector3 TextSecondary = Surface.Rgb(112, 112, 112);
    public static readonly Vector3 Accent = Surface.Rgb(74, 162, 229);

    /// <summary>Whether the body and ear skins skip their far faces (both are closed and wound outwards); off only to measure the gain.</summary>
    public static bool CullSkin { get; set; } = true;

    /// <summary>The opaque body skin.</summary>
    public static Surface OpaqueSkin => new(Skin, 1, 0.25f, Cull: CullSkin);

    /// <summary>The layer of an object: the name of its ancestor just below the model root ("model_main", "qg_", "jingmai" …).</summary>
    public static string Layer(SceneDrawer.Placed p)
    {
        var parts = p.Path.Split('/');
        return parts.Length > 1 ? parts[1] : "";
    }

    /// <summary>Flow dashes, rulers and the like, which no picture shows.</summary>
    public static bool IsHelper(SceneDrawer.Placed p) =>
        p.Node.Name == "anim_eff" || p.Path.Contains("/biaoci", StringComparison.Ordinal) || p.Node.Name.StartsWith("bc_", StringComparison.Ordinal) || p.Node.Name.StartsWith("kd_", StringComparison.Ordinal);

    /// <summary>A material's colour as sRGB 0–1.</summary>
    public static Vector3 ColourOf(ModelMaterial? m, Vector3 fallback)
    {
        if (m == null) return fallback;
        static float Srgb(float l) => l <= 0.0031308f ? l * 12.92f : 1.055f * MathF.Pow(l, 1 / 2.4f) - 0.055f;
        return new Vector3(Srgb(m.BaseColor.X), Srgb(m.BaseColor.Y), Srgb(m.BaseColor.Z));
    }

    /// <summary>A line colour dark enough to read on the skin: very light colours are darkened.</summary>
    public static Vector3 LineOnSkin(Vector3 c)
    {
        float luma = 0.3f * c.X + 0.59f * c.Y + 0.11f * c.Z;
        return luma > 0.62f ? c * (0.62f / luma) : c;
    }

    /// <summary>A colour made paler (towards white) by <paramref name="t"/>.</summary>
    public static Vector3 Pale(Vector3 c, float t) => Vector3.Lerp(c, Vector3.One, t);

    /// <summary>The world-space bounds of the meshes of the given objects.</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(IEnumerable<SceneDrawer.Placed> parts)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in parts)
        {
            if (p.Node.Mesh == null) continue;
            foreach (var v in p.Node.Mesh.Positions)
            {
                var w = Vector3.Transform(v, p.World);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return (min, max);
    }
}
