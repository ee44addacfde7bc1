using System.Numerics;
using AcuAtlas.AssetBuilder.Ear;
using AcuAtlas.AssetBuilder.Render;
using AcuAtlas.ModelFormat;

namespace AcuAtlas.AssetBuilder.Pictures;

public sealed partial class LessonScene
{
    /// <summary>A marked point of a step: where it is, its outward normal and its name with its code.</summary>
    private sealed record Mark(Vector3 At, Vector3 Normal, string Title);

    /// <summary>
    /// A step resolved against the models: the still camera (orthographic when <see cref="OrthoHeight"/> is above 0),
    /// the marked points, the frame the tool works in (origin on the skin, <see cref="N"/> out of it, <see cref="V"/>
    /// towards the viewer), the tool's scale, and the caption's heading.
    /// </summary>
    private sealed record Shot(LessonStep Step, Camera Camera, float OrthoHeight, IReadOnlyList<Mark> Marks, Vector3 P, Vector3 N, Vector3 U, Vector3 V, float Scale, string Heading, string? ZoneName);

    // The layers of the cut: top, bottom, name, colour.
    private static readonly (float Top, float Bottom, string Name, Vector3 Colour)[] Layers =
    {
        (0f, -0.002f, "皮肤", Surface.Rgb(226, 168, 150)),
        (-0.002f, -0.008f, "皮下组织", Surface.Rgb(246, 222, 156)),
        (-0.008f, -0.03f, "肌肉", Surface.Rgb(184, 84, 76)),
        (-0.03f, -0.04f, "骨", Surface.Rgb(236, 228, 204)),
    };

    private const float CutHalfWidth = 0.075f, CutSideOffset = 0.06f, CutDepth = 0.012f;

    /// <summary>Looks the points, zones and cameras of the steps up in the models and the records.</summary>
    private sealed class Places
    {
        private readonly ContentTables _content;
        private Dictionary<string, SceneDrawer.Placed>? _body;
        private Dictionary<string, SceneDrawer.Placed>? _ear;

        public Places(ContentTables content) => _content = content;

        private Dictionary<string, SceneDrawer.Placed> Body => _body ??= SceneDrawer.Walk(BuiltModels.Body.Root, Matrix4x4.Identity)
            .Where(p => p.Path.Contains("/xuewei/", StringComparison.Ordinal))
            .GroupBy(p => p.Node.Name).ToDictionary(g => g.Key, g => g.OrderBy(p => p.Node.Extras[ModelKeys.Side]?.ToString() == "R" ? 1 : 0).First());

        private Dictionary<string, SceneDrawer.Placed> EarPlaced => _ear ??= SceneDrawer.Walk(BuiltModels.Ear, Banners.EarWorld)
            .Where(p => p.Node.Mesh != null).GroupBy(p => p.Node.Name).ToDictionary(g => g.Key, g => g.First());

        private Mark BodyMark(LessonPlan plan, string id)
        {
            if (!Body.TryGetValue(id, out var p)) throw new InvalidDataException($"lesson {plan.Id}: no body point {id}");
            var rec = _content.Find("db_node", id) ?? throw new InvalidDataException($"lesson {plan.Id}: no record for point {id}");
            var at = Vector3.Transform(Vector3.Zero, p.World);
            var n = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, p.World));
            return new Mark(at, n, $"{ContentTables.Text(rec, "Name")} {id}");
        }

        private string PointTitle(LessonPlan plan, string id)
        {
            var rec = _content.Find("db_node", id);
            if (rec != null) return $"{ContentTables.Text(rec, "Name")} {id}";
            var ear = EarPoints.Load().FirstOrDefault(e => e.Code == id);
            return ear != null ? $"{ear.Name} {id}" : throw new InvalidDataException($"lesson {plan.Id}: no point {id}");
        }

        public Shot ShotOf(LessonPlan plan, LessonStep step)
        {
            switch (step.View)
            {
                case StepView.Body:
                    {
                        var m = BodyMark(plan, step.Points[0]);
                        var n = m.Normal;
                        // Along the point's normal, a little from above and turned three-quarters, so that a tool
                        // standing out of the skin shows in profile.
                        float yaw = MathF.Atan2(n.X, -n.Z) * 180 / MathF.PI;
                        float pitch = Math.Clamp(MathF.Asin(Math.Clamp(n.Y, -1, 1)) * 180 / MathF.PI, -30, 45) + 8;
                        if (MathF.Abs(n.Y) > 0.85f) yaw = m.At.Z > 0 ? 180 : 0;
                        // A needle or stick standing out of the skin shows in profile from well to the side.
                        float side = step.Tool is "needle" or "needle-long" or "tube" or "warm-needle" or "moxa-stick" or "lancet" ? 55 : 32;
                        yaw += m.At.X >= 0 ? side : -side;
                        float region = step.Motion == "retain" ? 0.16f : step.Tool is "needle" or "needle-long" or "tube" or "lancet" ? 0.19f : step.Tool is "hand" or "moxa-box" or "board" ? 0.42f : step.Tool is "thumb" or "moxa-stick" or "cup" or "cup-fire" or "cup-bleed" ? 0.34f : 0.26f;
                        var cam = Raised(Camera.Orbit(m.At, Camera.FitDistance(region, region, 14, 16 / 9f), yaw, pitch, 14), 0.1f);
                        var (u, v) = Tangents(n, cam.Position - m.At);
                        return new Shot(step, cam, 0, new[] { m }, m.At, n, u, v, 1, m.Title, null);
                    }
                case StepView.Back:
                    {
                        var marks = step.Points.Select(id => BodyMark(plan, id)).ToList();
                        var centre = marks.Aggregate(Vector3.Zero, (a, b) => a + b.At) / marks.Count;
                        var (min, max) = (marks.Select(x => x.At).Aggregate(Vector3.Min), marks.Select(x => x.At).Aggregate(Vector3.Max));
                        float extent = MathF.Max(max.X - min.X, max.Y - min.Y);
                        float region = MathF.Max(0.34f, extent * 1.35f + 0.14f);
                        var cam = Raised(Camera.Orbit(centre, Camera.FitDistance(region, region, 14, 16 / 9f), 180, 10, 14), 0.1f);
                        var first = marks[0];
                        var (u, v) = Tangents(first.Normal, cam.Position - first.At);
                        string heading = string.Join(" → ", marks.Select(x => x.Title));
                        return new Shot(step, cam, 0, marks, first.At, first.Normal, u, v, 1, heading, null);
                    }
                case StepView.Cut:
                    {
                        var marks = new List<Mark>();
                        string heading = "切面：皮肤、皮下组织、肌肉";
                        if (step.Points.Count > 0)
                        {
                            heading = PointTitle(plan, step.Points[0]) + " · 切面";
                        }
                        // Nearly level, so that what stands on the skin meets it at the cut's top edge.
                        var cam = Camera.Orbit(new Vector3(0, -0.002f, 0), 0.6f, 0, 3, 10);
                        return new Shot(step, cam, 0.125f, marks, new Vector3(0, 0, -0.0012f), Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, 1, heading, null);
                    }
                case StepView.Tool:
                    {
                        // The tool upright in the middle, its frame's origin a little below the centre.
                        float length = step.Tool switch { "needle-long" => 0.11f, "needle" => 0.076f, "board" => 0.075f, "cup" => 0.07f, _ => 0.03f };
                        float height = length * (step.Motion == "grip" ? 2.2f : 1.6f);
                        // The tool's middle a little above the picture's, clear of the caption.
                        var target = new Vector3(0, length / 2 - height * 0.12f, 0);
                        var cam = Camera.Orbit(target, 0.8f, 18, 10, 10);
                        return new Shot(step, cam, height, Array.Empty<Mark>(), Vector3.Zero, Vector3.UnitY, Vector3.Normalize(new Vector3(MathF.Cos(0.31f), 0, MathF.Sin(0.31f))), Vector3.Normalize(new Vector3(MathF.Sin(0.31f), 0, -MathF.Cos(0.31f))), 1, ToolName(step.Tool), null);
                    }
                default:
                    return EarShot(plan, step);
            }
        }

        private Shot EarShot(LessonPlan plan, LessonStep step)
        {
            var (c, h) = EarFrame();
            float scale = h / 0.062f;
            var toCamera = -Vector3.UnitX;
            // Screen right for a camera on −x looking along +x is −z.
            var up = Vector3.Normalize(Vector3.UnitY - Vector3.UnitZ * 0.7f);
            if (step.Zone is { } zid)
            {
                var zone = _content.Find("db_er_fenqu", zid) ?? throw new InvalidDataException($"lesson {plan.Id}: no ear zone {zid}");
                var points = EarPoints.Load().Where(p => p.Zone == zid && !p.OnBack && EarPlaced.ContainsKey(p.Code)).Select(p => Vector3.Transform(Vector3.Zero, EarPlaced[p.Code].World)).ToList();
                if (points.Count == 0) throw new InvalidDataException($"lesson {plan.Id}: ear zone {zid} has no points on the front of the ear");
                var centre = points.Aggregate(Vector3.Zero, (a, b) => a + b) / points.Count;
                string name = ContentTables.Text(zone, "Name");
                var cam = EarCamera(Vector3.Lerp(c, centre, 0.5f), EarDistance(h, 0.8f));
                return new Shot(step, cam, 0, Array.Empty<Mark>(), centre, toCamera, up, Vector3.Cross(toCamera, up), scale, name, zid);
            }
            if (step.Points.Count == 0)
                return new Shot(step, EarCamera(c, EarDistance(h, 1.0f)), 0, Array.Empty<Mark>(), c, toCamera, up, Vector3.Cross(toCamera, up), scale, "耳廓", null);
            string code = step.Points[0];
            if (!EarPlaced.TryGetValue(code, out var placed)) throw new InvalidDataException($"lesson {plan.Id}: no ear point {code}");
            var at = Vector3.Transform(Vector3.Zero, placed.World);
            // Near the top of the ear a tool leaning up would leave the picture: it leans out to the side there.
            if (at.Y > c.Y + h * 0.25f) up = Vector3.Normalize(-Vector3.UnitZ - Vector3.UnitY * 0.3f);
            var mark = new Mark(at, toCamera, PointTitle(plan, code));
            var camera = EarCamera(Vector3.Lerp(c, at, 0.7f), EarDistance(h, 0.55f));
            return new Shot(step, camera, 0, new[] { mark }, at, toCamera, up, Vector3.Cross(toCamera, up), scale, mark.Title, null);
        }

        private static Camera EarCamera(Vector3 target, float distance)
        {
            var cam = new Camera(target - Vector3.UnitX * distance, target, 8);
            return Raised(cam, 0.1f);
        }
    }

    /// <summary>The skin's tangent frame at a point: v towards the viewer along the skin, u across so that u × v = n.</summary>
    private static (Vector3 U, Vector3 V) Tangents(Vector3 n, Vector3 toViewer)
    {
        var v = toViewer - Vector3.Dot(toViewer, n) * n;
        if (v.LengthSquared() < 1e-10f) v = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY - n.Y * n : Vector3.UnitZ - n.Z * n;
        v = Vector3.Normalize(v);
        return (Vector3.Cross(v, n), v);
    }

    /// <summary>The camera moved down so its subject sits that fraction of the frame above the centre, clear of the caption.</summary>
    private static Camera Raised(Camera cam, float raise)
    {
        float distance = Vector3.Distance(cam.Position, cam.Target);
        var shift = Vector3.UnitY * (raise * 2 * distance * MathF.Tan(cam.FovDegrees * MathF.PI / 360));
        return cam with { Position = cam.Position - shift, Target = cam.Target - shift };
    }

    private static (Vector3 Centre, float Height) EarFrame()
    {
        var placed = SceneDrawer.Walk(BuiltModels.Ear, Banners.EarWorld).Where(p => p.Node.Name == EarModel.SkinName);
        var (min, max) = ModelLook.Bounds(placed);
        return ((min + max) / 2, max.Y - min.Y);
    }

    private static float EarDistance(float height, float part) => Camera.FitDistance(height * part, height * part * 0.6f, 8, 16 / 9f, 1.15f);

    /// <summary>The Chinese name of a tool, as the tool view heads it.</summary>
    public static string ToolName(string tool) => tool switch
    {
        "needle" => "毫针（1.5寸，40毫米）",
        "needle-long" => "毫针（3寸，75毫米）",
        "tube" => "管针",
        "moxa-stick" => "艾条",
        "cone" => "艾炷",
        "cone-ginger" => "隔姜灸",
        "cone-garlic" => "隔蒜灸",
        "cone-salt" => "隔盐灸",
        "warm-needle" => "温针灸",
        "moxa-box" => "温灸盒",
        "cup" or "cup-bleed" or "cup-fire" => "玻璃火罐",
        "board" => "刮痧板",
        "probe" => "探棒",
        "seed" => "王不留行籽",
        "press-needle" => "揿针",
        "lancet" => "三棱针",
        "hand" or "thumb" => "推拿手法",
        _ => "",
    };
}
