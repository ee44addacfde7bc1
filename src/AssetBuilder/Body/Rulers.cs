using System.Numerics;
using AcuAtlas.AssetBuilder.Gltf;
using AcuAtlas.AssetBuilder.Meshes;
using AcuAtlas.ModelFormat;

namespace AcuAtlas.AssetBuilder.Body;

/// <summary>
/// The measuring rulers: "biaoci" holds one ruler per bone-proportional measure, each a line "bc_…" over the skin
/// from one landmark to the other with a tick object "kd_…" at every cun. A ruler carries its name (the two
/// landmarks and their cun) and the length of its cun; a tick carries its count. The name endings choose when the
/// app shows them: "_xiong" in front views, "_bie6" in back views, "_datuine14" in side and back views, any other
/// ending in every view.
/// </summary>
public static class Rulers
{
    public const float Lift = 0.003f;
    public const float TickHalf = 0.005f;

    /// <summary>One ruler: its tag (the name after "bc_"), its cun, its name, and where cun <c>c</c> of it lies before projection.</summary>
    public sealed record Measure(string Tag, int Cun, string Label, string Scale, Vector3 TickDir, Func<BodyFrames, float, Vector3?> At);

    /// <summary>The rulers, in the order they are added. The right side of the trunk and the left limbs keep clear of the point lines.</summary>
    public static readonly Measure[] Measures =
    {
        new("xiong", 8, "两乳头之间 8寸", "chest_lateral", Vector3.UnitY, (f, i) => f.ProjectFront((i - 4) * f.Cun("chest_lateral"), BodyModel.NippleY - 0.012f)),
        new("fushang8_xiong", 8, "剑胸结合中点至脐中 8寸", "abdomen_upper", Vector3.UnitX, (f, i) => f.ProjectFront(-0.35f * f.Cun("chest_lateral"), f.FrontY(8 - i))),
        new("fuxia5_xiong", 5, "脐中至耻骨联合上缘 5寸", "abdomen_lower", Vector3.UnitX, (f, i) => f.ProjectFront(-0.35f * f.Cun("chest_lateral"), f.FrontY(-i))),
        new("shangbi9_xiong", 9, "腋前纹头至肘横纹 9寸", "upperarm", Vector3.UnitX, (f, i) => f.ProjectLimb(true, f.SegmentY("upperarm", i), 0)),
        new("qianbi12_xiong", 12, "肘横纹至腕掌侧远端横纹 12寸", "forearm", Vector3.UnitX, (f, i) => f.ProjectLimb(true, f.SegmentY("forearm", i), 15)),
        new("datuiwai18", 18, "耻骨联合上缘至股骨内上髁上缘 18寸", "thigh", Vector3.UnitX, (f, i) => f.ProjectLimb(false, f.SegmentY("thigh", i), 320)),
        new("bie6", 6, "两肩胛骨内侧缘之间 6寸", "back_lateral", Vector3.UnitY, (f, i) => f.ProjectBack((i - 3) * f.Cun("back_lateral"), BodyFrames.Level("T4"))),
        new("datuine14", 14, "臀沟至腘横纹 14寸", "thighpost", Vector3.UnitX, (f, i) => f.ProjectLimb(false, f.SegmentY("thighpost", i), 180)),
        new("toubu12", 12, "前发际至后发际 12寸", "head", Vector3.UnitX, (f, i) => f.ProjectScalp(i, -0.3f)),
        new("yixie12", 12, "腋窝顶点至第11肋游离端 12寸", "flank", Vector3.UnitZ, (f, i) => f.ProjectFlank(BodyModel.AxillaY - i * f.Cun("flank"), 110)),
        new("dazhuan19", 19, "股骨大转子至腘横纹 19寸", "thighlat", Vector3.UnitZ, (f, i) => f.ProjectLimb(false, f.SegmentY("thighlat", i), 100)),
        new("xiaotui16", 16, "腘横纹至外踝尖 16寸", "leg", Vector3.UnitZ, (f, i) => f.ProjectLimb(false, f.SegmentY("leg", i), 115)),
        new("xiaotuinei13", 13, "胫骨内侧髁下缘至内踝尖 13寸", "legmed", Vector3.UnitZ, (f, i) => f.ProjectLimb(false, f.SegmentY("legmed", i), 250)),
    };

    public static void Add(SceneNode root, BodyBuild b)
    {
        var biaoci = root.Add("biaoci");
        foreach (var m in Measures) Ruler(b, biaoci, m);
    }

    private static void Ruler(BodyBuild b, SceneNode parent, Measure m)
    {
        var samples = new List<Vector3>();
        for (int i = 0; i <= m.Cun * 4; i++)
        {
            var p = m.At(b.Frames, i / 4f) ?? throw new InvalidOperationException($"ruler {m.Tag} missed the skin");
            samples.Add(p + b.Shape.Normal(p) * Lift);
        }
        var anchor = samples[samples.Count / 2];
        var line = parent.Add("bc_" + m.Tag);
        line.Translation = anchor;
        line.Mesh = Primitives.LineStrip("bc_" + m.Tag, samples.Select(s => s - anchor));
        line.Material = Materials.Ruler;
        line.Extras[ModelKeys.LineWidth] = 2.0;
        line.Extras[ModelKeys.Label] = m.Label;
        line.Extras[ModelKeys.CunMetres] = Math.Round(b.Frames.Cun(m.Scale), 6);
        for (int i = 0; i <= m.Cun; i++)
        {
            var p = samples[i * 4];
            var n = b.Shape.Normal(p);
            var d = Vector3.Normalize(m.TickDir - Vector3.Dot(m.TickDir, n) * n);
            var tick = line.Add($"kd_{i}_{m.Tag}");
            tick.Translation = p - anchor;
            float half = i % 5 == 0 || i == m.Cun ? TickHalf * 1.6f : TickHalf;
            tick.Mesh = Primitives.Lines($"kd_{m.Tag}_{(half > TickHalf ? "long" : "short")}_{i}", new[] { (-d * half, d * half) });
            tick.Material = Materials.Ruler;
            tick.Extras[ModelKeys.LineWidth] = 2.0;
            tick.Extras[ModelKeys.Cun] = i;
        }
    }
}
