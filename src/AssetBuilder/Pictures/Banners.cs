using System.Numerics;
using AcuAtlas.AssetBuilder.Ear;
using AcuAtlas.AssetBuilder.Render;

namespace AcuAtlas.AssetBuilder.Pictures;

/// <summary>
/// The three pictures of the home screen's banner, "Images/Home/banner_1.png" … "banner_3.png", in the order of the
/// banner's buttons: the ear course, the body model, the ear model. Each is drawn from the built models with a
/// Chinese title on the left.
/// </summary>
public static class Banners
{
    /// <summary>Twice the banner's 760×300 slot on the home screen, so it stays sharp at a UI scale of 2.</summary>
    public const int Width = 1520;
    public const int Height = 600;

    /// <summary>The layout below is given for a 450-pixel-high picture.</summary>
    private const float K = Height / 450f;

    public static IEnumerable<PictureJob> Jobs(ContentTables content)
    {
        string earKey = BuiltModels.EarHash, bodyKey = BuiltModels.BodyHash;
        var zones = content.Table("db_er_fenqu").Select(r => (Id: ContentTables.Text(r, "ID"), Name: ContentTables.Text(r, "Name"))).ToList();
        yield return new PictureJob("Images/Home/banner_1.png", ModelHash.OfText(earKey, "banner1", string.Join(",", zones)), () => EarCourse(zones));
        yield return new PictureJob("Images/Home/banner_2.png", ModelHash.OfText(bodyKey, "banner2"), BodyLayers);
        yield return new PictureJob("Images/Home/banner_3.png", ModelHash.OfText(earKey, "banner3", string.Join(",", EarPoints.Load().Select(p => p.Code + p.Name))), EarModelPage);
    }

    /// <summary>Title, subtitle and the short lines under them, on the left of the banner.</summary>
    private static void Caption(Renderer r, string title, string subtitle, params string[] notes)
    {
        r.FillRoundedRect(64 * K, 118 * K, 6 * K, 46 * K, 3 * K, ModelLook.Accent);
        r.Text(title, 88 * K, 158 * K, 44 * K, ModelLook.Text);
        r.Text(subtitle, 88 * K, 206 * K, 22 * K, ModelLook.TextSecondary);
        float y = 262 * K;
        foreach (var n in notes)
        {
            r.FillCircle(94 * K, y - 7 * K, 4 * K, ModelLook.Accent);
            r.Text(n, 110 * K, y, 19 * K, ModelLook.Text);
            y += 34 * K;
        }
    }

    private static Renderer BodyLayers()
    {
        var body = BuiltModels.Body.Root;
        // Three figures side by side, seen from a little to the front left: meridians and points on the skin,
        // the muscles, the skeleton with the organs.
        var target = new Vector3(0.0f, 0.88f, 0);
        float spacing = 0.72f;
        var cam = Camera.Orbit(target + new Vector3(-0.62f, -0.05f, 0), 10.2f, 0, 4, 12f);
        var r = new Renderer(Width, Height, cam);
        for (int fig = 0; fig < 3; fig++)
        {
            var world = Matrix4x4.CreateTranslation(fig * spacing, 0, 0);
            int f = fig;
            SceneDrawer.Draw(r, body, world, p => FigureStyle(p, f));
        }
        var labels = new[] { "经络腧穴", "肌肉", "骨骼与脏器" };
        var tags = new List<(string, Vector2)>();
        for (int fig = 0; fig < 3; fig++)
        {
            var at = r.Project(new Vector3(fig * spacing, 0, -0.05f));
            if (at != null) tags.Add((labels[fig], at.Value.Pixel));
        }
        foreach (var (text, at) in tags) r.Tag(text, at.X, Height - 20 * K, 15 * K, ModelLook.Text);
        Caption(r, "经络腧穴三维模型", "十四经脉循行 · 皮肤肌肉骨骼脏器分层", "362 个经穴按骨度分寸定位", "各层透明度可随意调节", "点击部位查看定位、主治与操作");
        return r;
    }

    private static PartStyle? FigureStyle(SceneDrawer.Placed p, int figure)
    {
        if (ModelLook.IsHelper(p)) return null;
        string layer = ModelLook.Layer(p);
        switch (figure)
        {
            case 0:
                if (layer == "model_main") return new PartStyle(ModelLook.OpaqueSkin);
                if (layer == "jingmai" && !p.Node.Name.EndsWith("-jm", StringComparison.Ordinal)) return new PartStyle(new Surface(ModelLook.LineOnSkin(ModelLook.ColourOf(p.Node.Material, ModelLook.Accent))), 1.6f * K);
                if (layer == "xuewei") return new PartStyle(new Surface(ModelLook.PointRed), AsPoint: true, PointMinPixels: 2.2f * K);
                return null;
            case 1:
                if (layer == "model_main") return new PartStyle(new Surface(ModelLook.Skin, 0.22f, 0.2f));
                if (layer == "Muscular_") return new PartStyle(new Surface(ModelLook.Muscle, 1, 0.35f));
                if (layer == "Skeletal_") return new PartStyle(new Surface(ModelLook.Bone, 1, 0.3f));
                return null;
            default:
                if (layer == "model_main") return new PartStyle(new Surface(ModelLook.Skin, 0.16f, 0.2f));
                if (layer == "Skeletal_") return new PartStyle(new Surface(ModelLook.Bone, 1, 0.3f));
                if (layer == "qg_" && !AnatomyNames.IsTripleBurner(p.Node.Name)) return new PartStyle(new Surface(ModelLook.ColourOf(p.Node.Material, ModelLook.Muscle), 1, 0.45f));
                return null;
        }
    }

    /// <summary>A colour for each ear zone, in the order of the zone table.</summary>
    public static readonly Vector3[] ZoneColours =
    {
        Surface.Rgb(214, 84, 84), Surface.Rgb(230, 150, 60), Surface.Rgb(200, 180, 40), Surface.Rgb(90, 170, 80), Surface.Rgb(40, 160, 160),
        Surface.Rgb(60, 120, 210), Surface.Rgb(120, 90, 200), Surface.Rgb(200, 90, 170), Surface.Rgb(130, 130, 130), Surface.Rgb(150, 110, 70),
    };

    /// <summary>The camera of the ear screen: on the −x side looking at the ear's lateral face, the ear turned 20° as its parent turns it.</summary>
    public static readonly Matrix4x4 EarWorld = Matrix4x4.CreateRotationY(20f * MathF.PI / 180);

    public static Camera EarCamera(Vector3 centre, float height, float shiftRight, float aspect, float fov = 8f)
    {
        float d = Camera.FitDistance(height, height * 0.6f, fov, aspect, 1.12f);
        // Screen right is −z for a camera on −x; shifting the target towards +z moves the ear to the right.
        var target = centre + new Vector3(0, 0, shiftRight);
        return new Camera(target - Vector3.UnitX * d, target, fov);
    }

    private static (Vector3 Centre, float Height) EarFrame()
    {
        var placed = SceneDrawer.Walk(BuiltModels.Ear, EarWorld).Where(p => p.Node.Name == EarModel.SkinName);
        var (min, max) = ModelLook.Bounds(placed);
        return ((min + max) / 2, max.Y - min.Y);
    }

    private static PartStyle? EarStyle(SceneDrawer.Placed p, Func<string, Vector3?> pointColour, bool cartilage)
    {
        if (p.Node.Name == EarModel.SkinName) return new PartStyle(new Surface(ModelLook.Skin, cartilage ? 0.35f : 1, 0.3f, Cull: ModelLook.CullSkin));
        if (p.Node.Name == EarModel.CartilageName) return cartilage ? new PartStyle(new Surface(Surface.Rgb(232, 226, 204), 1, 0.4f)) : null;
        if (p.Node.Name == EarModel.BoundaryName) return cartilage ? null : new PartStyle(new Surface(Surface.Rgb(58, 92, 150)), 1.4f * K);
        if (p.Node.Extras.ContainsKey("face") || p.Node.Mesh == null) return null;
        var c = pointColour(p.Node.Name);
        return c == null ? null : new PartStyle(new Surface(c.Value), AsPoint: true, PointRadius: EarGeometry.MarkerRadius, PointMinPixels: 6f * K);
    }

    private static Renderer EarCourse(List<(string Id, string Name)> zones)
    {
        var (centre, height) = EarFrame();
        var r = new Renderer(Width, Height, EarCamera(centre, height, 0.055f * height / 0.3f, Width / (float)Height));
        var zoneOf = EarPoints.Load().ToDictionary(p => p.Code, p => p.Zone, StringComparer.Ordinal);
        Vector3? Colour(string code)
        {
            if (!zoneOf.TryGetValue(code, out var z)) return null;
            int i = zones.FindIndex(x => x.Id == z);
            return i < 0 ? ModelLook.PointRed : ZoneColours[i % ZoneColours.Length];
        }
        SceneDrawer.Draw(r, BuiltModels.Ear, EarWorld, p => EarStyle(p, Colour, cartilage: false));
        Caption(r, "耳穴疗法系列课程", "耳廓分区 · 耳穴定位 · 压丸与针刺");
        // The zone legend: one chip per zone in its point colour.
        float x = 88 * K, y = 262 * K;
        for (int i = 0; i < zones.Count; i++)
        {
            if (zones[i].Id is "erbei" or "ergen") continue;
            float w = TextFont.Shared.Measure(zones[i].Name, 17 * K) + 34 * K;
            if (x + w > 520 * K)
            {
                x = 88 * K;
                y += 38 * K;
            }
            r.FillRoundedRect(x, y - 22 * K, w, 30 * K, 15 * K, Vector3.One, 0.9f);
            r.FillCircle(x + 13 * K, y - 7 * K, 5 * K, ZoneColours[i % ZoneColours.Length]);
            r.Text(zones[i].Name, x + 24 * K, y, 17 * K, ModelLook.Text);
            x += w + 10 * K;
        }
        return r;
    }

    private static Renderer EarModelPage()
    {
        var (centre, height) = EarFrame();
        var r = new Renderer(Width, Height, EarCamera(centre, height, 0.040f * height / 0.3f, Width / (float)Height));
        SceneDrawer.Draw(r, BuiltModels.Ear, EarWorld, p => EarStyle(p, _ => ModelLook.PointRed, cartilage: false));
        // A few well-known points named on tags with leader lines, as the model screen labels them.
        var named = new[] { ("TF4", -1), ("HX6,7i", -1), ("CO15", 1), ("CO10", 1), ("AT4", -1), ("LO5", 1) };
        var byCode = SceneDrawer.Walk(BuiltModels.Ear, EarWorld).Where(p => p.Node.Mesh != null).GroupBy(p => p.Node.Name).ToDictionary(g => g.Key, g => g.First());
        var points = EarPoints.Load().ToDictionary(p => p.Code, p => p.Name, StringComparer.Ordinal);
        var tags = new List<(string Name, Vector2 At, int Side)>();
        foreach (var (code, side) in named)
        {
            if (!byCode.TryGetValue(code, out var p) || !points.TryGetValue(code, out var name)) continue;
            var at = r.Project(Vector3.Transform(Vector3.Zero, p.World));
            if (at != null) tags.Add((name, at.Value.Pixel, side));
        }
        float leftX = tags.Count == 0 ? 0 : tags.Min(t => t.At.X) - 70 * K, rightX = tags.Count == 0 ? 0 : tags.Max(t => t.At.X) + 70 * K;
        foreach (var (name, at, side) in tags)
        {
            float tx = side < 0 ? leftX : rightX;
            r.Line(at.X, at.Y, tx, at.Y, 1.2f * K, ModelLook.TextSecondary, 0.8f);
            r.FillCircle(at.X, at.Y, 5 * K, Surface.Rgb(40, 200, 90));
            r.Tag(name, tx + side * 24 * K, at.Y, 16 * K, ModelLook.Text);
        }
        Caption(r, "耳穴三维模型", "依 GB/T 13734-2008 耳穴名称与定位", "耳廓正面与背面的全部耳穴", "分区界线与耳软骨分层显示", "按名称、拼音或代码检索耳穴");
        return r;
    }
}
