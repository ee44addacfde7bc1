using System.Numerics;
using System.Text.Json.Nodes;
using AcuAtlas.AssetBuilder.Body;
using AcuAtlas.AssetBuilder.Render;

namespace AcuAtlas.AssetBuilder.Pictures;

/// <summary>
/// The reference pictures of the detail panel, "Images/NodeInfo/&lt;name&gt;.png": for every bone, muscle, organ,
/// meridian and extra vessel record of the body, the body with that part highlighted, seen from the side that
/// shows most of it, with the part's name drawn in. The names are those of the record's <c>Images</c> field; the
/// first picture is the best side, a second or third the next best sides.
/// </summary>
public static class NodeInfoPictures
{
    public const string Folder = "Images/NodeInfo";
    public const int Width = 540;
    public const int Height = 640;
    private const float Fov = 14f;

    /// <summary>The record types that get pictures: organs, meridians, bones, muscles, extra vessels, nerves and blood vessels.</summary>
    public static readonly int[] Types = { 2, 16, 32, 64, 128, 4096, 4098 };

    /// <summary>Yaw angles tried, front first; the first of equally good views wins.</summary>
    private static readonly float[] Yaws = { 0, 45, -45, 90, -90, 180, 135, -135 };

    public static IEnumerable<PictureJob> Jobs(ContentTables content, TextWriter? log = null)
    {
        var nodes = content.Table("db_node");
        var objects = SceneDrawer.Walk(BuiltModels.Body.Root, Matrix4x4.Identity).Where(p => p.Node.Mesh != null && !ModelLook.IsHelper(p))
            .GroupBy(p => p.Node.Name, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        foreach (var rec in nodes)
        {
            int type = ContentTables.Int(rec, "Type");
            if (!Types.Contains(type)) continue;
            string id = ContentTables.Text(rec, "ID"), name = ContentTables.Text(rec, "Name");
            var images = (rec["Images"] as JsonArray)?.Select(i => i?.ToString() ?? "").Where(i => i.Length > 0).Take(3).ToList() ?? new List<string>();
            if (images.Count == 0) continue;
            if (!objects.TryGetValue(id, out var parts))
            {
                log?.WriteLine($"pictures: no model object for {id} ({name}); its pictures are left out");
                continue;
            }
            var pointIds = type is 16 ? objects.Keys.Where(k => BodyBuild.PointPrefix(k) == id && objects[k][0].Path.Contains("/xuewei/", StringComparison.Ordinal)).ToHashSet(StringComparer.Ordinal) : new HashSet<string>();
            for (int i = 0; i < images.Count; i++)
            {
                int rank = i;
                if (!PictureSet.IsPlainName(images[i]))
                {
                    log?.WriteLine($"pictures: image name \"{images[i]}\" of {id} is not a plain file name; left out");
                    continue;
                }
                yield return new PictureJob($"{Folder}/{images[i]}.png", ModelHash.OfText(BuiltModels.BodyHash, "nodeinfo", id, name, type.ToString(), rank.ToString()),
                    () => Draw(id, name, type, parts, pointIds, rank));
            }
        }
    }

    /// <summary>The picture name of a body point's anatomy picture ("xw_" + its id): every point has one.</summary>
    public static string PointPicture(string id) => "xw_" + id;

    /// <summary>
    /// The anatomy pictures of the body's points: the point over its muscles and bones, the skin faint and the
    /// muscles half faded, seen from the side its skin faces, with its code and name written on.
    /// </summary>
    public static IEnumerable<PictureJob> PointJobs(ContentTables content)
    {
        var points = BuiltModels.Body.Points.Points.Where(p => p.Side != "R").GroupBy(p => p.Id, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        foreach (var rec in content.Table("db_node"))
        {
            if (ContentTables.Int(rec, "Type") != 1) continue;
            string id = ContentTables.Text(rec, "ID"), name = ContentTables.Text(rec, "Name");
            if (!points.TryGetValue(id, out var point) || !PictureSet.IsPlainName(PointPicture(id))) continue;
            yield return new PictureJob($"{Folder}/{PointPicture(id)}.png", ModelHash.OfText(BuiltModels.BodyHash, "xuewei-jiepou", id, name, ContentTables.Text(rec, "No")),
                () => DrawPoint(id, ContentTables.Text(rec, "No") + " " + name, point));
        }
    }

    private static Renderer DrawPoint(string id, string title, Body.LocatedPoint point)
    {
        // The view whose line of sight meets the skin under the point most squarely.
        float yaw = Yaws.OrderByDescending(y => Vector3.Dot(point.Normal, new Vector3(MathF.Sin(y * MathF.PI / 180), 0, -MathF.Cos(y * MathF.PI / 180)))).First();
        var r = new Renderer(Width, Height, CameraFor(point.Position, 0.30f, 0.25f, yaw));
        SceneDrawer.Draw(r, BuiltModels.Body.Root, Matrix4x4.Identity, p =>
        {
            if (ModelLook.IsHelper(p)) return null;
            string layer = ModelLook.Layer(p);
            if (layer == "model_main") return new PartStyle(new Surface(ModelLook.Skin, 0.22f, 0.2f));
            if (layer == "Muscular_") return new PartStyle(new Surface(ModelLook.Pale(ModelLook.Muscle, 0.25f), 0.55f, 0.3f));
            if (layer == "Skeletal_") return new PartStyle(new Surface(ModelLook.Bone, 1, 0.3f));
            if (layer == "xuewei" && p.Node.Name == id) return new PartStyle(new Surface(ModelLook.PointRed), AsPoint: true, PointMinPixels: 7f);
            return null;
        });
        string side = ViewName(yaw);
        float tw = TextFont.Shared.Measure(title, 24) + 40;
        r.Panel(16, 16, MathF.Max(tw, TextFont.Shared.Measure(side, 15) + 40), 70, 12);
        r.FillRoundedRect(28, 30, 4, 24, 2, ModelLook.PointRed);
        r.Text(title, 40, 52, 24, ModelLook.Text);
        r.Text(side, 40, 75, 15, ModelLook.TextSecondary);
        return r;
    }

    private enum Kind { Bone, Muscle, Organ, Meridian, Tube }

    private static Kind KindOf(int type) => type switch { 32 => Kind.Bone, 64 => Kind.Muscle, 2 => Kind.Organ, 4096 or 4098 => Kind.Tube, _ => Kind.Meridian };

    /// <summary>How each object is drawn for a picture of a part of the given kind.</summary>
    private static PartStyle? Style(SceneDrawer.Placed p, Kind kind, string id, HashSet<string> pointIds)
    {
        if (ModelLook.IsHelper(p)) return null;
        string layer = ModelLook.Layer(p);
        bool me = p.Node.Name == id;
        var hi = new Surface(ModelLook.Highlight, 1, 0.5f);
        switch (kind)
        {
            case Kind.Meridian:
                if (layer == "model_main") return new PartStyle(ModelLook.OpaqueSkin);
                if (me) return new PartStyle(new Surface(ModelLook.LineOnSkin(ModelLook.ColourOf(p.Node.Material, ModelLook.Accent))), 3.2f);
                if (layer == "xuewei" && pointIds.Contains(p.Node.Name)) return new PartStyle(new Surface(ModelLook.PointRed), AsPoint: true, PointMinPixels: 4.5f);
                return null;
            case Kind.Bone:
                if (layer == "model_main") return new PartStyle(new Surface(ModelLook.Skin, 0.14f, 0.2f));
                if (layer == "Skeletal_") return new PartStyle(me ? hi : new Surface(ModelLook.Bone, 1, 0.3f));
                return null;
            case Kind.Tube:
                // A nerve or vessel alone in its own colour, over the bones it runs by.
                if (layer == "model_main") return new PartStyle(new Surface(ModelLook.Skin, 0.14f, 0.2f));
                if (layer == "Skeletal_") return new PartStyle(new Surface(ModelLook.Bone, 0.45f, 0.3f));
                if (me) return new PartStyle(new Surface(ModelLook.ColourOf(p.Node.Material, ModelLook.Highlight), 1, 0.5f));
                return null;
            case Kind.Muscle:
                if (layer == "model_main") return new PartStyle(new Surface(ModelLook.Skin, 0.14f, 0.2f));
                // The other muscles faded, so that a deep muscle shows through the ones over it.
                if (layer == "Muscular_") return new PartStyle(me ? hi : new Surface(ModelLook.Pale(ModelLook.Muscle, 0.35f), 0.3f, 0.3f));
                if (layer == "Skeletal_") return new PartStyle(new Surface(ModelLook.Bone, 1, 0.3f));
                return null;
            default:
                if (layer == "model_main") return new PartStyle(new Surface(ModelLook.Skin, 0.12f, 0.2f));
                if (layer == "Skeletal_") return new PartStyle(new Surface(ModelLook.Bone, 0.28f, 0.3f));
                if (layer != "qg_") return null;
                if (me) return new PartStyle(AnatomyNames.IsTripleBurner(id) ? hi with { Opacity = 0.6f } : hi);
                if (AnatomyNames.IsTripleBurner(p.Node.Name)) return null;
                return new PartStyle(new Surface(ModelLook.Pale(ModelLook.ColourOf(p.Node.Material, ModelLook.Muscle), 0.45f), 1, 0.4f));
        }
    }

    /// <summary>The framing of the part: its centre and the height and width of the region shown.</summary>
    private static (Vector3 Centre, float Height, float Width) Frame(List<SceneDrawer.Placed> parts, Kind kind)
    {
        var (min, max) = ModelLook.Bounds(parts);
        if (kind == Kind.Meridian)
        {
            // The whole course with some body around it; never less than the trunk and head.
            float top = MathF.Min(1.80f, max.Y + 0.08f), bottom = MathF.Max(-0.02f, MathF.Min(min.Y - 0.08f, top - 0.9f));
            return (new Vector3(0, (top + bottom) / 2, 0), top - bottom, MathF.Max(0.5f, max.X - min.X + 0.1f));
        }
        var c = (min + max) / 2;
        float h = MathF.Max(0.42f, (max.Y - min.Y) * 1.25f);
        float w = MathF.Max(0.3f, MathF.Max(max.X - min.X, max.Z - min.Z) * 1.25f);
        return (c, h, w);
    }

    private static Camera CameraFor(Vector3 centre, float h, float w, float yaw) =>
        Camera.Orbit(centre, Camera.FitDistance(h, w, Fov, Width / (float)Height, 1.0f), yaw, 6, Fov);

    /// <summary>The yaw angles ordered by how much of the part they show (front first among equals).</summary>
    private static List<float> RankViews(Kind kind, string id, List<SceneDrawer.Placed> parts, HashSet<string> pointIds)
    {
        var (centre, h, w) = Frame(parts, kind);
        var scores = new List<(float Yaw, float Score)>();
        foreach (float yaw in Yaws)
        {
            var r = new Renderer(Width / 6, Height / 6, CameraFor(centre, h, w, yaw), supersample: 1);
            SceneDrawer.Draw(r, BuiltModels.Body.Root, Matrix4x4.Identity, p => p.Node.Name == id ? null : OccluderStyle(p, kind, id, pointIds));
            float score = 0;
            if (kind == Kind.Meridian)
            {
                foreach (var p in parts)
                {
                    var m = p.Node.Mesh!;
                    for (int i = 0; i < m.Positions.Count; i += 2)
                        if (r.IsVisible(Vector3.Transform(m.Positions[i], p.World), 0.01f)) score++;
                }
            }
            else
            {
                foreach (var p in parts) score += r.CountVisible(p.Node.Mesh!, p.World);
            }
            scores.Add((yaw, score));
        }
        float best = scores.Max(s => s.Score);
        // A view within a few per cent of the best counts as equally good, so the plain front or back wins ties.
        return scores.Select((s, i) => (s.Yaw, Score: s.Score >= best * 0.97f ? best : s.Score, i)).OrderByDescending(s => s.Score).ThenBy(s => s.i).Select(s => s.Yaw).ToList();
    }

    /// <summary>Only the opaque parts that can hide the part count when choosing the view.</summary>
    private static PartStyle? OccluderStyle(SceneDrawer.Placed p, Kind kind, string id, HashSet<string> pointIds)
    {
        var s = Style(p, kind, id, pointIds);
        if (s == null || s.Surface.Transparent || s.AsPoint || p.Node.Mesh!.Mode != Gltf.PrimitiveMode.Triangles) return null;
        return s;
    }

    private static Renderer Draw(string id, string name, int type, List<SceneDrawer.Placed> parts, HashSet<string> pointIds, int rank)
    {
        var kind = KindOf(type);
        var yaws = RankViews(kind, id, parts, pointIds);
        float yaw = yaws[Math.Min(rank, yaws.Count - 1)];
        var (centre, h, w) = Frame(parts, kind);
        var r = new Renderer(Width, Height, CameraFor(centre, h, w, yaw));
        SceneDrawer.Draw(r, BuiltModels.Body.Root, Matrix4x4.Identity, p => Style(p, kind, id, pointIds));
        string side = ViewName(yaw);
        float tw = TextFont.Shared.Measure(name, 24) + 40;
        r.Panel(16, 16, MathF.Max(tw, TextFont.Shared.Measure(side, 15) + 40), 70, 12);
        r.FillRoundedRect(28, 30, 4, 24, 2, kind == Kind.Meridian ? ModelLook.ColourOf(parts[0].Node.Material, ModelLook.Accent) : ModelLook.Highlight);
        r.Text(name, 40, 52, 24, ModelLook.Text);
        r.Text(side, 40, 75, 15, ModelLook.TextSecondary);
        return r;
    }

    /// <summary>The Chinese name of a view direction (the model's own left is +x).</summary>
    public static string ViewName(float yaw) => yaw switch
    {
        0 => "前面观",
        180 => "后面观",
        90 => "左侧面观",
        -90 => "右侧面观",
        45 => "左前斜面观",
        -45 => "右前斜面观",
        135 => "左后斜面观",
        _ => "右后斜面观",
    };
}
