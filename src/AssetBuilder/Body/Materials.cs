using AcuAtlas.ModelFormat;
using AcuAtlas.AssetBuilder.Geometry;
using System.Numerics;
using AcuAtlas.AssetBuilder.Gltf;

namespace AcuAtlas.AssetBuilder.Body;

/// <summary>The materials of the body model.</summary>
public static class Materials
{
    public static readonly ModelMaterial Skin = new("pifu", Srgb.ToLinear(236, 200, 172), "Layer");
    public static readonly ModelMaterial Point = new("xuewei_red", Srgb.ToLinear(225, 20, 20), "Orvo/RimLight");
    public static readonly ModelMaterial Bone = new("guge", Srgb.ToLinear(232, 224, 200), "Layer");
    public static readonly ModelMaterial Muscle = new("jirou", Srgb.ToLinear(170, 70, 65), "Layer");
    public static readonly ModelMaterial DeepMuscle = new("jirou_shen", Srgb.ToLinear(150, 58, 58), "Layer");
    public static readonly ModelMaterial Cartilage = new("ruangu", Srgb.ToLinear(205, 220, 225), "Layer");
    public static readonly ModelMaterial Artery = new("dongmai", Srgb.ToLinear(200, 35, 40), "Layer");
    public static readonly ModelMaterial Vein = new("jingmai_xue", Srgb.ToLinear(55, 85, 175), "Layer");
    public static readonly ModelMaterial Nerve = new("shenjing", Srgb.ToLinear(240, 215, 90), "Layer");
    public static readonly ModelMaterial Eye = new("yanqiu", Srgb.ToLinear(240, 238, 230), "Layer");
    public static readonly ModelMaterial Flow = new("maijing_flow", new Vector4(1, 1, 0.85f, 1), "Unlit", transparent: true);
    public static readonly ModelMaterial Ruler = new("biaoci", Srgb.ToLinear(30, 30, 30), "Unlit");

    public static ModelMaterial Line(string id)
    {
        var (r, g, b) = MeridianCourses.Colours[id];
        return new ModelMaterial("jingmai_" + id, Srgb.ToLinear(r, g, b), "Unlit");
    }

    public static ModelMaterial PointLine(string id)
    {
        var (r, g, b) = MeridianCourses.Colours[id];
        return new ModelMaterial("jingxuemai_" + id, Srgb.ToLinear((r + 255) / 2, (g + 255) / 2, (b + 255) / 2), "Unlit");
    }

    public static ModelMaterial Organ(string name, int r, int g, int b, bool transparent = false) =>
        new("qiguan_" + name, Srgb.ToLinear(r, g, b, transparent ? 90 : 255), "Layer", transparent);
}
