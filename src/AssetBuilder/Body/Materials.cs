using System.Numerics;
using AcuAtlas.AssetBuilder.Gltf;

namespace AcuAtlas.AssetBuilder.Body;

/// <summary>The materials of the body model.</summary>
public static class Materials
{
    public static readonly MaterialData Skin = new("pifu", MaterialData.FromSrgb(236, 200, 172), "Layer");
    public static readonly MaterialData Point = new("xuewei_red", MaterialData.FromSrgb(225, 20, 20), "Orvo/RimLight");
    public static readonly MaterialData Bone = new("guge", MaterialData.FromSrgb(232, 224, 200), "Layer");
    public static readonly MaterialData Muscle = new("jirou", MaterialData.FromSrgb(170, 70, 65), "Layer");
    public static readonly MaterialData DeepMuscle = new("jirou_shen", MaterialData.FromSrgb(150, 58, 58), "Layer");
    public static readonly MaterialData Cartilage = new("ruangu", MaterialData.FromSrgb(205, 220, 225), "Layer");
    public static readonly MaterialData Artery = new("dongmai", MaterialData.FromSrgb(200, 35, 40), "Layer");
    public static readonly MaterialData Vein = new("jingmai_xue", MaterialData.FromSrgb(55, 85, 175), "Layer");
    public static readonly MaterialData Nerve = new("shenjing", MaterialData.FromSrgb(240, 215, 90), "Layer");
    public static readonly MaterialData Eye = new("yanqiu", MaterialData.FromSrgb(240, 238, 230), "Layer");
    public static readonly MaterialData Flow = new("maijing_flow", new Vector4(1, 1, 0.85f, 1), "Unlit", transparent: true);
    public static readonly MaterialData Ruler = new("biaoci", MaterialData.FromSrgb(30, 30, 30), "Unlit");

    public static MaterialData Line(string id)
    {
        var (r, g, b) = MeridianCourses.Colours[id];
        return new MaterialData("jingmai_" + id, MaterialData.FromSrgb(r, g, b), "Unlit");
    }

    public static MaterialData PointLine(string id)
    {
        var (r, g, b) = MeridianCourses.Colours[id];
        return new MaterialData("jingxuemai_" + id, MaterialData.FromSrgb((r + 255) / 2, (g + 255) / 2, (b + 255) / 2), "Unlit");
    }

    public static MaterialData Organ(string name, int r, int g, int b, bool transparent = false) =>
        new("qiguan_" + name, MaterialData.FromSrgb(r, g, b, transparent ? 90 : 255), "Layer", transparent);
}
