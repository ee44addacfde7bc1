using System.Numerics;
using AcuAtlas.AssetBuilder.Gltf;
using AcuAtlas.AssetBuilder.Meshes;
using AcuAtlas.ModelFormat;

namespace AcuAtlas.AssetBuilder.Body;

/// <summary>
/// The measuring rulers: "biaoci" holds one ruler per bone-proportional measure, each a line "bc_…" over the skin
/// with a tick object "kd_…" at every cun. The name endings choose when the app shows them: "_xiong" (chest, 8 cun
/// between the nipples) and "_datuiwai18" (thigh, 18 cun from the pubic symphysis to the medial epicondyle) in
/// front views, "_bie6" (back, 6 cun between the medial borders of the scapulae) in back views, "_datuine14"
/// (thigh, 14 cun from the gluteal fold to the popliteal crease) in side and back views.
/// </summary>
public static class Rulers
{
    public const float Lift = 0.003f;
    public const float TickHalf = 0.005f;

    public static void Add(SceneNode root, BodyBuild b)
    {
        var biaoci = root.Add("biaoci");
        var f = b.Frames;
        float cunChest = f.Cun("chest_lateral");
        Ruler(b, biaoci, "xiong", 8, i => f.ProjectFront((i - 4) * cunChest, BodyModel.NippleY - 0.012f), Vector3.UnitY);
        float cunBack = f.Cun("back_lateral");
        float yBack = BodyFrames.Level("T4");
        Ruler(b, biaoci, "bie6", 6, i => f.ProjectBack((i - 3) * cunBack, yBack), Vector3.UnitY);
        Ruler(b, biaoci, "datuiwai18", 18, i => f.ProjectLimb(false, f.SegmentY("thigh", i), 320), Vector3.UnitX);
        Ruler(b, biaoci, "datuine14", 14, i => f.ProjectLimb(false, f.SegmentY("thighpost", i), 180), Vector3.UnitX);
    }

    private static void Ruler(BodyBuild b, SceneNode parent, string tag, int cun, Func<float, Vector3?> at, Vector3 tickDir)
    {
        var samples = new List<Vector3>();
        for (int i = 0; i <= cun * 4; i++)
        {
            var p = at(i / 4f) ?? throw new InvalidOperationException($"ruler {tag} missed the skin");
            samples.Add(p + b.Shape.Normal(p) * Lift);
        }
        var anchor = samples[samples.Count / 2];
        var line = parent.Add("bc_" + tag);
        line.Translation = anchor;
        line.Mesh = Primitives.LineStrip("bc_" + tag, samples.Select(s => s - anchor));
        line.Material = Materials.Ruler;
        line.Extras[ModelKeys.LineWidth] = 2.0;
        for (int i = 0; i <= cun; i++)
        {
            var p = samples[i * 4];
            var n = b.Shape.Normal(p);
            var d = Vector3.Normalize(tickDir - Vector3.Dot(tickDir, n) * n);
            var tick = line.Add($"kd_{i}_{tag}");
            tick.Translation = p - anchor;
            float half = i % 5 == 0 || i == cun ? TickHalf * 1.6f : TickHalf;
            tick.Mesh = Primitives.Lines($"kd_{tag}_{(half > TickHalf ? "long" : "short")}_{i}", new[] { (-d * half, d * half) });
            tick.Material = Materials.Ruler;
            tick.Extras[ModelKeys.LineWidth] = 2.0;
            tick.Extras[ModelKeys.Cun] = i;
        }
    }
}
