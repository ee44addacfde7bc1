using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using AcuAtlas.AssetBuilder.Geometry;

namespace AcuAtlas.AssetBuilder.Body;

/// <summary>
/// Locating presets (table "db_dingwei") for the body model: field of view, pivot position and the two angles
/// that bring a part into the middle of the view.
///
/// The numbers are in the app's scene units: metres. The model hangs under a parent at (0, −0.96, 0) turned 90°
/// about y, below the pivot; the camera sits on the world x axis at depth 12 looking along +x, so a point is in the
/// centre of the view when its world y and z are 0. With the model turned by θ about its own y (rotation_x) and
/// the pivot rolled by φ about its z (rotation_y, used to show the soles), a model point P lands in the pivot's
/// space at q = (0, −0.96, 0) + Ry(90°)·Ry(θ)·P and in the world at O + Rz(φ)·q; the preset's offset O cancels y
/// and z. The field of view (degrees, 0.5–11) is chosen so that the part fills about two thirds of the view height
/// at depth 12.
/// </summary>
public static class DingWeiPresets
{
    public const float ParentY = -0.96f;
    public const float CameraDepth = 12f;
    public const float MinFov = 0.5f;
    public const float MaxFov = 11f;

    public sealed record Preset(string Id, float Fov, Vector3 Offset, float RotationX, float RotationY);

    /// <summary>Presets for every meridian, point line and extra vessel, and for the points that do not face the front.</summary>
    public static List<Preset> Compute(BodyBuild b)
    {
        var list = new List<Preset>();
        var table = b.Points;
        foreach (var id in MeridianCourses.Regular)
        {
            var pts = table.Ids.Where(i => BodyBuild.PointPrefix(i) == id).Select(table.LeftPosition).ToList();
            var normals = table.Points.Where(p => BodyBuild.PointPrefix(p.Id) == id && p.Side != "R" && p.Site == 0).Select(p => p.Normal).ToList();
            list.Add(ForGroup(id, pts, normals));
            list.Add(ForGroup(id + "-jm", pts, normals));
        }
        foreach (var id in MeridianCourses.Extra)
        {
            var ids = id == "QJ-DAI" ? new List<string> { "GB26", "GB27", "GB28", "LR13" } : MeridianCourses.Expand(MeridianCourses.Courses[id], table.Ids).SelectMany(x => x).Distinct().ToList();
            var pts = ids.Select(table.LeftPosition).ToList();
            var normals = table.Points.Where(p => ids.Contains(p.Id) && p.Side != "R" && p.Site == 0).Select(p => p.Normal).ToList();
            list.Add(ForGroup(id, pts, normals));
        }
        foreach (var p in table.Points.Where(p => p.Side != "R" && p.Site == 0))
        {
            var n = p.Normal;
            bool sole = n.Y < -0.6f;
            bool facesFront = n.Z < -0.5f && !sole;
            bool top = n.Y > 0.8f;
            if (facesFront || top) continue;
            list.Add(ForPoint(b.Shape, p.Id, p.Position, n, sole, p.Position.Y < 0.3f ? 2.5f : 2f));
        }
        return list;
    }

    /// <summary>The horizontal direction, in the model's space, from which the camera looks at the model turned by <paramref name="turn"/>.</summary>
    public static Vector3 Towards(float turn)
    {
        float a = turn * MathF.PI / 180;
        return new Vector3(MathF.Sin(a), 0, -MathF.Cos(a));
    }

    /// <summary>Whether the straight way from a point on the skin towards the camera leaves the body (no other part, a leg or an arm, lies in front).</summary>
    public static bool InSight(ImplicitShape skin, Vector3 p, Vector3 n, Vector3 towards)
    {
        if (Vector3.Dot(n, towards) < 0.2f) return false;
        for (float t = 0.006f; t < 0.6f; t += 0.002f)
            if (skin.Eval(p + towards * t) < 0) return false;
        return true;
    }

    private static Preset ForGroup(string id, List<Vector3> pts, List<Vector3> normals)
    {
        var n = normals.Aggregate(Vector3.Zero, (a, v) => a + v);
        var (min, max) = (pts.Aggregate(new Vector3(float.MaxValue), Vector3.Min), pts.Aggregate(new Vector3(float.MinValue), Vector3.Max));
        var centre = (min + max) / 2;
        float theta = Turn(n);
        float extent = MathF.Max(max.Y - min.Y, 0.1f);
        float fov = Math.Clamp(2 * MathF.Atan(extent * 0.75f / CameraDepth) * 180 / MathF.PI, 1.5f, MaxFov);
        return Place(id, centre, theta, 0, fov);
    }

    private static Preset ForPoint(ImplicitShape skin, string id, Vector3 p, Vector3 n, bool sole, float fov)
    {
        if (sole) return Place(id, p, 0, -90, fov);
        // Face the point to the camera; where another part is in the way (the inner thigh behind the other leg,
        // the flank behind the arm), turn towards the front or the back, a step at a time, until the point is in sight.
        float turn = Turn(n);
        for (int step = 0; step <= 16; step++)
        {
            foreach (int sign in step == 0 ? new[] { 1 } : new[] { 1, -1 })
            {
                float t = turn + sign * step * 5;
                if (InSight(skin, p, n, Towards(t))) return Place(id, p, t, 0, fov);
            }
        }
        return Place(id, p, turn, 0, fov);
    }

    /// <summary>The model turn (degrees about y) that makes a horizontal direction n face the camera.</summary>
    public static float Turn(Vector3 n)
    {
        if (n.X * n.X + n.Z * n.Z < 1e-6f) return 0;
        float deg = MathF.Atan2(n.X, -n.Z) * 180 / MathF.PI;
        return MathF.Round(deg / 5) * 5;
    }

    /// <summary>World position of a model point for a given preset (the app's transform chain).</summary>
    public static Vector3 World(Vector3 p, Vector3 offset, float rotationX, float rotationY)
    {
        var q = new Vector3(0, ParentY, 0) + RotY(90, RotY(rotationX, p));
        return offset + RotZ(rotationY, q);
    }

    private static Preset Place(string id, Vector3 p, float theta, float phi, float fov)
    {
        var q = new Vector3(0, ParentY, 0) + RotY(90, RotY(theta, p));
        var r = RotZ(phi, q);
        var offset = new Vector3(0, -r.Y, -r.Z);
        return new Preset(id, MathF.Round(fov * 100) / 100, new Vector3(0, Round(offset.Y), Round(offset.Z)), theta, phi);
    }

    private static float Round(float v) => MathF.Round(v * 10000) / 10000;

    // Rotations as the engine applies them (left-handed, angles in degrees).
    public static Vector3 RotY(float deg, Vector3 v)
    {
        float a = deg * MathF.PI / 180, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector3(v.X * c + v.Z * s, v.Y, -v.X * s + v.Z * c);
    }

    public static Vector3 RotZ(float deg, Vector3 v)
    {
        float a = deg * MathF.PI / 180, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }

    /// <summary>The content file of the presets, relative to the repository.</summary>
    public const string ContentFile = "content/db_dingwei/body.json";

    /// <summary>
    /// The "dingwei" target: computes the presets from a fresh body build and writes them into the
    /// content file of the repository whose asset folder is <paramref name="assetsDir"/>.
    /// </summary>
    public static void WriteContent(string assetsDir)
    {
        var repo = Path.GetDirectoryName(Path.GetFullPath(assetsDir))!;
        var path = Path.Combine(repo, ContentFile);
        var json = ToJson(Compute(BodyBuild.Run())).ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true, IndentSize = 2 }) + "\n";
        File.WriteAllText(path, json);
    }

    public static JsonArray ToJson(IEnumerable<Preset> presets)
    {
        var arr = new JsonArray();
        foreach (var p in presets)
        {
            arr.Add(new JsonObject
            {
                ["ID"] = p.Id,
                ["alpha_pifu"] = 1.0,
                ["alpha_jirou"] = 0.0,
                ["alpha_guge"] = 0.0,
                ["alpha_zangfu"] = 0.0,
                ["fov"] = D(p.Fov),
                ["offset_x"] = D(p.Offset.X),
                ["offset_y"] = D(p.Offset.Y),
                ["offset_z"] = D(p.Offset.Z),
                ["rotation_x"] = D(p.RotationX),
                ["rotation_y"] = D(p.RotationY),
            });
        }
        return arr;
    }

    private static double D(float v) => double.Parse(v.ToString("0.####", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
}
