using System.Numerics;
using AcuAtlas.AssetBuilder.Ear;
using AcuAtlas.AssetBuilder.Render;
using AcuAtlas.ModelFormat;

namespace AcuAtlas.AssetBuilder.Pictures;

/// <summary>
/// Draws the frames of a lesson: a short look at the whole model with the lesson's title, then for each point of
/// the lesson the view turning and zooming onto it, the point marked and named in Chinese with its locating text
/// as a caption (for the zone lessons of the ear course, each ear zone in turn). The same scene gives the lesson's
/// row picture. Frames are a pure function of the lesson and the time.
/// </summary>
public sealed class LessonScene
{
    public const float Intro = 4f;
    public const float Outro = 3f;
    public const float Move = 1.6f;

    private readonly LessonPlan _plan;
    private readonly List<Step> _steps = new();
    private readonly Shot _overview;

    /// <summary>One stop of the lesson: the camera there, the marked point (if any), its name and caption.</summary>
    private sealed record Step(Shot Shot, Vector3? Point, Vector3 Normal, string Title, string Caption, string? Zone);

    private readonly record struct Shot(Vector3 Target, float Distance, float Yaw, float Pitch, float Fov);

    public LessonScene(LessonPlan plan, ContentTables content)
    {
        _plan = plan;
        if (plan.OnEar)
        {
            var (c, h) = EarFrame();
            _overview = new Shot(c, EarDistance(h, 1.0f), 0, 0, 8);
            var placed = SceneDrawer.Walk(BuiltModels.Ear, Banners.EarWorld).Where(p => p.Node.Mesh != null).GroupBy(p => p.Node.Name).ToDictionary(g => g.Key, g => g.First());
            var points = EarPoints.Load();
            if (plan.Zones)
            {
                foreach (var zone in content.Table("db_er_fenqu"))
                {
                    string zid = ContentTables.Text(zone, "ID");
                    var inZone = points.Where(p => p.Zone == zid && !p.OnBack && placed.ContainsKey(p.Code)).Select(p => Vector3.Transform(Vector3.Zero, placed[p.Code].World)).ToList();
                    if (inZone.Count == 0) continue;
                    var centre = inZone.Aggregate(Vector3.Zero, (a, b) => a + b) / inZone.Count;
                    string names = string.Join("、", points.Where(p => p.Zone == zid && !p.OnBack).Take(8).Select(p => p.Name));
                    _steps.Add(new Step(new Shot(Vector3.Lerp(c, centre, 0.5f), EarDistance(h, 0.8f), 0, 0, 8), null, -Vector3.UnitX, ContentTables.Text(zone, "Name"), "本区耳穴：" + names, zid));
                }
            }
            foreach (var code in plan.Points)
            {
                if (!placed.TryGetValue(code, out var p)) throw new InvalidDataException($"lesson {plan.Id}: no ear point {code}");
                var rec = content.Find("db_node", code);
                var at = Vector3.Transform(Vector3.Zero, p.World);
                string name = rec != null ? ContentTables.Text(rec, "Name") : points.First(e => e.Code == code).Name;
                string caption = rec != null ? ContentTables.Text(rec, "QuickPos") : "";
                _steps.Add(new Step(new Shot(Vector3.Lerp(c, at, 0.7f), EarDistance(h, 0.55f), 0, 0, 8), at, -Vector3.UnitX, $"{name} {code}", caption, null));
            }
        }
        else
        {
            _overview = new Shot(new Vector3(0, 0.9f, 0), Camera.FitDistance(2.3f, 1f, 14, 16 / 9f), 0, 4, 14);
            var placed = SceneDrawer.Walk(BuiltModels.Body.Root, Matrix4x4.Identity).Where(p => p.Path.Contains("/xuewei/", StringComparison.Ordinal))
                .GroupBy(p => p.Node.Name).ToDictionary(g => g.Key, g => g.OrderBy(p => p.Node.Extras[ModelKeys.Side]?.ToString() == "R" ? 1 : 0).First());
            foreach (var id in plan.Points)
            {
                if (!placed.TryGetValue(id, out var p)) throw new InvalidDataException($"lesson {plan.Id}: no body point {id}");
                var rec = content.Find("db_node", id) ?? throw new InvalidDataException($"lesson {plan.Id}: no record for point {id}");
                var at = Vector3.Transform(Vector3.Zero, p.World);
                var n = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, p.World));
                // Look along the point's normal, a little from above, never straight up or down.
                float yaw = MathF.Atan2(n.X, -n.Z) * 180 / MathF.PI;
                float pitch = Math.Clamp(MathF.Asin(Math.Clamp(n.Y, -1, 1)) * 180 / MathF.PI, -30, 45) + 6;
                if (MathF.Abs(n.Y) > 0.85f) yaw = at.Z > 0 ? 180 : 0;
                // A three-quarter view, so that a needle or moxa stick at the point stands out in profile.
                yaw += at.X >= 0 ? 28 : -28;
                _steps.Add(new Step(new Shot(at, Camera.FitDistance(0.5f, 0.5f, 14, 16 / 9f), yaw, pitch, 14), at, n,
                    $"{ContentTables.Text(rec, "Name")} {id}", ContentTables.Text(rec, "AccuratePos"), null));
            }
        }
        float per = _steps.Count == 0 ? 0 : Math.Clamp(24f / _steps.Count, 2.6f, 14f);
        StepLength = per;
        Duration = Intro + per * _steps.Count + Outro;
    }

    public float StepLength { get; }

    /// <summary>Everything the frames are drawn from besides the models: the lesson, its stops, their names and captions.</summary>
    public string Description =>
        string.Join("\u001e", new[] { _plan.Id, _plan.Type.ToString(System.Globalization.CultureInfo.InvariantCulture), _plan.Name, _plan.Category, string.Join(",", _plan.Points), _plan.Zones ? "zones" : "" }
            .Concat(_steps.Select(s => string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{s.Title}|{s.Caption}|{s.Zone}|{s.Point?.X:R},{s.Point?.Y:R},{s.Point?.Z:R}|{s.Shot.Target.X:R},{s.Shot.Target.Y:R},{s.Shot.Target.Z:R},{s.Shot.Distance:R},{s.Shot.Yaw:R},{s.Shot.Pitch:R},{s.Shot.Fov:R}"))));

    /// <summary>For each stop at a point: the time halfway through its hold and the point.</summary>
    public IEnumerable<(float Time, Vector3 Point, string Title)> Stops() =>
        _steps.Select((s, i) => (Intro + i * StepLength + (StepLength - Move) / 2, s.Point, s.Title)).Where(s => s.Point != null).Select(s => (s.Item1, s.Point!.Value, s.Title));

    /// <summary>Length of the clip in seconds.</summary>
    public float Duration { get; }

    private static (Vector3 Centre, float Height) EarFrame()
    {
        var placed = SceneDrawer.Walk(BuiltModels.Ear, Banners.EarWorld).Where(p => p.Node.Name == EarModel.SkinName);
        var (min, max) = ModelLook.Bounds(placed);
        return ((min + max) / 2, max.Y - min.Y);
    }

    private static float EarDistance(float height, float part) => Camera.FitDistance(height * part, height * part * 0.6f, 8, 16 / 9f, 1.15f);

    /// <summary>The camera of a shot; with <paramref name="raise"/> the subject sits that fraction of the frame above the centre, clear of the caption.</summary>
    private Camera CameraOf(Shot s, float raise = 0.1f)
    {
        Camera cam;
        if (_plan.OnEar)
        {
            float yaw = s.Yaw * MathF.PI / 180;
            var dir = new Vector3(-MathF.Cos(yaw), 0, MathF.Sin(yaw));
            cam = new Camera(s.Target + dir * s.Distance, s.Target, s.Fov);
        }
        else
        {
            cam = Camera.Orbit(s.Target, s.Distance, s.Yaw, s.Pitch, s.Fov);
        }
        var shift = Vector3.UnitY * (raise * 2 * s.Distance * MathF.Tan(s.Fov * MathF.PI / 360));
        return cam with { Position = cam.Position - shift, Target = cam.Target - shift };
    }

    private static Shot Blend(Shot a, Shot b, float t)
    {
        t = t * t * (3 - 2 * t);
        float dyaw = ((b.Yaw - a.Yaw) % 360 + 540) % 360 - 180;
        // Pull back a little while turning, as a teacher's camera would.
        float lift = MathF.Sin(t * MathF.PI) * 0.35f * MathF.Max(a.Distance, b.Distance);
        return new Shot(Vector3.Lerp(a.Target, b.Target, t), a.Distance + (b.Distance - a.Distance) * t + lift * MathF.Min(1, MathF.Abs(dyaw) / 60), a.Yaw + dyaw * t, a.Pitch + (b.Pitch - a.Pitch) * t, a.Fov + (b.Fov - a.Fov) * t);
    }

    /// <summary>Where the lesson is at time t: the camera, the current step (or −1) and how far into it.</summary>
    private (Shot Shot, int Step, float Into) At(float t)
    {
        if (t < Intro || _steps.Count == 0)
        {
            // The overview turns gently.
            var o = _overview with { Yaw = _plan.OnEar ? 8 * MathF.Sin(t * 0.6f) : -25 + 50 * Math.Clamp(t / MathF.Max(Intro, Duration), 0, 1) };
            if (_steps.Count == 0) return (o, -1, t);
            if (t < Intro - Move) return (o, -1, t);
            return (Blend(o, _steps[0].Shot, (t - (Intro - Move)) / Move), -1, t);
        }
        int i = Math.Min(_steps.Count - 1, (int)((t - Intro) / StepLength));
        float into = t - Intro - i * StepLength;
        var shot = _steps[i].Shot;
        bool last = i == _steps.Count - 1;
        float leave = StepLength - Move;
        if (into > leave)
        {
            var next = last ? _overview : _steps[i + 1].Shot;
            shot = Blend(shot, next, (into - leave) / Move);
        }
        if (last && into > StepLength) shot = _overview;
        return (shot, t >= Intro + _steps.Count * StepLength ? -1 : i, into);
    }

    /// <summary>The frame at time t, <paramref name="width"/>×<paramref name="height"/>, with the overlay texts.</summary>
    public Renderer Frame(float t, int width = 1280, int height = 720, int supersample = 1)
    {
        var (shot, step, into) = At(t);
        var r = new Renderer(width, height, CameraOf(shot), supersample);
        float pulse = 1 + 0.25f * MathF.Sin(into * 5);
        DrawModel(r, step, pulse);
        float s = height / 720f;
        // Title card.
        r.Panel(24 * s, 24 * s, MathF.Max(TextFont.Shared.Measure(_plan.Name, 26 * s) + 48 * s, 220 * s), 78 * s, 12 * s);
        r.FillRoundedRect(40 * s, 42 * s, 5 * s, 42 * s, 2.5f * s, ModelLook.Accent);
        r.Text(_plan.Category, 56 * s, 62 * s, 15 * s, ModelLook.Accent);
        r.Text(_plan.Name, 56 * s, 90 * s, 26 * s, ModelLook.Text);
        if (step >= 0)
        {
            var st = _steps[step];
            if (st.Point is { } p && r.Project(p) is { } at)
            {
                var px = at.Pixel;
                var tagAt = new Vector2(px.X + (px.X > width * 0.62f ? -150 : 150) * s, px.Y - 70 * s);
                r.Line(px.X, px.Y, tagAt.X, tagAt.Y, 1.5f * s, ModelLook.TextSecondary, 0.9f);
                r.Tag(st.Title, tagAt.X, tagAt.Y, 20 * s, ModelLook.Text);
            }
            // Caption: the name, then the locating text.
            float cw = width - 240 * s, cx = 120 * s, cy = height - 150 * s;
            r.Panel(cx, cy, cw, 124 * s, 12 * s);
            r.Text($"{step + 1}/{_steps.Count}", cx + cw - 24 * s, cy + 38 * s, 16 * s, ModelLook.TextSecondary, TextAlign.Right);
            r.Text(st.Title, cx + 24 * s, cy + 40 * s, 24 * s, ModelLook.Text);
            r.Paragraph(st.Caption, cx + 24 * s, cy + 74 * s, 19 * s, cw - 48 * s, 26 * s, ModelLook.Text, maxLines: 2);
        }
        else if (t >= Intro)
        {
            r.Panel(width / 2f - 220 * s, height - 120 * s, 440 * s, 72 * s, 12 * s);
            r.Text("本课完 · 请在模型中练习定位", width / 2f, height - 74 * s, 22 * s, ModelLook.Text, TextAlign.Centre);
        }
        return r;
    }

    /// <summary>The lesson's row picture: the first stop (or the whole model), its points marked, with the category.</summary>
    public Renderer RowPicture(int width, int height)
    {
        var shot = _steps.Count > 0 ? _steps[0].Shot : _overview;
        if (_steps.Count > 0 && !_plan.OnEar) shot = shot with { Distance = shot.Distance * 0.75f };
        var r = new Renderer(width, height, CameraOf(shot, 0), 2);
        DrawModel(r, _steps.Count > 0 ? 0 : -1, 1, allPoints: true);
        float w = TextFont.Shared.Measure(_plan.Category, 15) + 20;
        r.FillRoundedRect(10, 10, w, 26, 13, ModelLook.Accent, 0.95f);
        r.Text(_plan.Category, 20, 28, 15, Vector3.One);
        return r;
    }

    private void DrawModel(Renderer r, int step, float pulse, bool allPoints = false)
    {
        var current = step >= 0 ? _steps[step] : null;
        var lessonPoints = new HashSet<Vector3>(_steps.Where(s => s.Point != null).Select(s => s.Point!.Value));
        if (_plan.OnEar)
        {
            var zoneOf = EarPoints.Load().ToDictionary(p => p.Code, p => p.Zone, StringComparer.Ordinal);
            SceneDrawer.Draw(r, BuiltModels.Ear, Banners.EarWorld, p =>
            {
                if (p.Node.Name == EarModel.SkinName) return new PartStyle(new Surface(ModelLook.Skin, 1, 0.3f, Cull: ModelLook.CullSkin));
                if (p.Node.Name == EarModel.BoundaryName) return new PartStyle(new Surface(Surface.Rgb(58, 92, 150)), 1.4f);
                if (p.Node.Name == EarModel.CartilageName || p.Node.Extras.ContainsKey("face")) return null;
                var at = Vector3.Transform(Vector3.Zero, p.World);
                bool inZone = current?.Zone != null && zoneOf.GetValueOrDefault(p.Node.Name) == current.Zone;
                bool isLesson = lessonPoints.Contains(at);
                if (current?.Point == at) return new PartStyle(new Surface(Surface.Rgb(40, 200, 90)), AsPoint: true, PointRadius: EarGeometry.MarkerRadius * 1.6f * pulse, PointMinPixels: 8);
                if (inZone) return new PartStyle(new Surface(ModelLook.Accent), AsPoint: true, PointRadius: EarGeometry.MarkerRadius * 1.3f, PointMinPixels: 7);
                return new PartStyle(new Surface(isLesson || allPoints ? ModelLook.PointRed : Surface.Rgb(200, 120, 110)), AsPoint: true, PointRadius: EarGeometry.MarkerRadius, PointMinPixels: 5);
            });
            return;
        }
        SceneDrawer.Draw(r, BuiltModels.Body.Root, Matrix4x4.Identity, p =>
        {
            if (ModelLook.IsHelper(p)) return null;
            string layer = ModelLook.Layer(p);
            if (layer == "model_main") return new PartStyle(ModelLook.OpaqueSkin);
            if (layer != "xuewei") return null;
            var at = Vector3.Transform(Vector3.Zero, p.World);
            bool lesson = _plan.Points.Contains(p.Node.Name);
            if (!lesson) return null;
            bool now = current?.Point is { } cp && Vector3.DistanceSquared(cp, at) < 1e-10f;
            return new PartStyle(new Surface(now ? Surface.Rgb(40, 200, 90) : ModelLook.PointRed), AsPoint: true, PointRadius: now ? 0.0075f * pulse : 0.006f, PointMinPixels: now ? 9 : 6);
        });
        if (current?.Point is { } point) DrawTool(r, point, current.Normal);
    }

    /// <summary>The lesson's tool at the point: a needle, a moxa stick or a cup.</summary>
    private void DrawTool(Renderer r, Vector3 p, Vector3 n)
    {
        switch (_plan.Type)
        {
            case 1:
                r.Segment(p - n * 0.004f, p + n * 0.045f, Surface.Rgb(200, 205, 212), 2.2f);
                r.Segment(p + n * 0.045f, p + n * 0.075f, Surface.Rgb(196, 160, 80), 6f);
                break;
            case 2:
                r.Segment(p + n * 0.03f, p + n * 0.12f, Surface.Rgb(214, 196, 160), 16f);
                r.Sphere(p + n * 0.028f, 0.006f, Surface.Rgb(255, 110, 40), 10);
                break;
            case 3 when _plan.Category == "拔罐":
                r.Mesh(Meshes.Primitives.Ellipsoid("cup", p + n * 0.012f, new Vector3(0.024f), Quaternion.Identity, 12, 18), Matrix4x4.Identity, new Surface(Surface.Rgb(190, 215, 235), 0.35f, 0.9f));
                break;
        }
    }
}
