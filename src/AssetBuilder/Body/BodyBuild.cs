using System.Numerics;
using AcuAtlas.AssetBuilder.Geometry;
using AcuAtlas.AssetBuilder.Gltf;
using AcuAtlas.AssetBuilder.Meshes;
using AcuAtlas.ModelFormat;

namespace AcuAtlas.AssetBuilder.Body;

/// <summary>
/// Builds the body model "model_man": the skin, the points from the locating table, meridian and point lines,
/// the extra vessels, the anatomy layers and the rulers.
///
/// Scene units: metres, y up, feet on y = 0. The app hangs the model under a parent at y −0.96 turned 90° about y,
/// and its camera sits on the world x axis 12 m away with a vertical field of view between 0.5° and 11°: at 11°
/// the view is about 2.3 m high, enough for the whole body; at 1° about 0.21 m, a hand or the face.
/// </summary>
public sealed class BodyBuild
{
    public const float MarkerRadius = 0.006f;
    public const float LineLift = 0.0015f;

    private BodyBuild(ImplicitShape shape, MeshData skin, MeshQuery query, BodyFrames frames, PointTable points, SceneNode root)
    {
        Shape = shape;
        Skin = skin;
        Query = query;
        Frames = frames;
        Points = points;
        Root = root;
    }

    public ImplicitShape Shape { get; }

    public MeshData Skin { get; }

    public MeshQuery Query { get; }

    public BodyFrames Frames { get; }

    public PointTable Points { get; }

    public SceneNode Root { get; }

    public static BodyBuild Run()
    {
        var shape = SkinBuilder.CreateShape();
        var skin = SkinBuilder.Polygonise(shape);
        var query = new MeshQuery(skin, 0.01f);
        var frames = new BodyFrames(shape);
        var table = new PointTable(frames);
        table.Evaluate(PointTable.Load(DataFiles.Path("points.json")), (hit, normal) =>
        {
            var p = query.Closest(hit, 0.03f) ?? throw new InvalidDataException($"no skin near ({hit.X:F3}, {hit.Y:F3}, {hit.Z:F3})");
            return (p, normal);
        });

        var root = new SceneNode("model_man");
        var skinNode = root.Add("model_main");
        skinNode.Mesh = skin;
        skinNode.Material = Materials.Skin;
        skinNode.Extras[ModelKeys.Collider] = ModelKeys.ColliderMesh;

        var build = new BodyBuild(shape, skin, query, frames, table, root);
        AnatomyLayers.Add(root, build);
        build.AddPoints(root.Add("xuewei"));
        build.AddMeridians(root.Add("jingmai"), root.Add("qijing"));
        Rulers.Add(root, build);
        LocatingSteps.Add(root, build);
        StandardPlaces.Add(root, build);
        return build;
    }

    /// <summary>Orientation of an object on the skin: local z along the outward normal, local y towards the head.</summary>
    public static Quaternion SurfaceFrame(Vector3 normal)
    {
        var z = Vector3.Normalize(normal);
        var up = MathF.Abs(z.Y) > 0.95f ? -Vector3.UnitZ : Vector3.UnitY;
        var y = Vector3.Normalize(up - Vector3.Dot(up, z) * z);
        var x = Vector3.Cross(y, z);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private void AddPoints(SceneNode group)
    {
        var sphere = Primitives.Sphere("xuewei_marker", MarkerRadius, 6, 10);
        foreach (var p in Points.Points)
        {
            var node = group.Add(p.Id);
            node.Translation = p.Position;
            node.Rotation = SurfaceFrame(p.Normal);
            node.Mesh = sphere;
            node.Material = Materials.Point;
            node.Extras[ModelKeys.Collider] = ModelKeys.ColliderMesh;
            node.Extras[ModelKeys.Side] = p.Side;
            if (p.Site > 0) node.Extras[ModelKeys.Site] = p.Site;
            node.Extras[ModelKeys.CunMetres] = Math.Round(Points.CunMetres(p.Id), 6);
        }
    }

    private Vector3 Left(string id) => Points.LeftPosition(id);

    /// <summary>A path over the skin through the given points, lifted a little off the surface.</summary>
    public List<Vector3> SurfacePath(IReadOnlyList<Vector3> pts, float step = 0.01f)
    {
        var path = new List<Vector3>();
        for (int i = 0; i < pts.Count; i++)
        {
            if (i == 0)
            {
                path.Add(Lift(pts[0]));
                continue;
            }
            var a = pts[i - 1];
            var b = pts[i];
            int n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / step));
            for (int k = 1; k <= n; k++)
            {
                var q = Vector3.Lerp(a, b, k / (float)n);
                if (k < n)
                {
                    q = Shape.Project(q, 12);
                    // A chord deep inside the body may not settle on the skin; such samples are left out.
                    if (MathF.Abs(Shape.Eval(q)) > 0.001f) continue;
                }
                path.Add(Lift(q));
            }
        }
        return path;
    }

    private Vector3 Lift(Vector3 p) => p + Shape.Normal(p) * LineLift;

    private void AddMeridians(SceneNode jingmai, SceneNode qijing)
    {
        var known = Points.Ids;
        foreach (var id in MeridianCourses.Regular)
        {
            var own = known.Where(k => PointPrefix(k) == id).ToList();
            string course = MeridianCourses.Courses.TryGetValue(id, out var c) ? c : $"{own[0]}..{own[^1]}";
            bool single = MeridianCourses.Single.Contains(id);
            var colour = Materials.Line(id);
            var courseBranches = MeridianCourses.Expand(course, known);
            var pointOrder = id == "GV" ? MeridianCourses.Expand(course, known)[0] : own;
            foreach (var side in single ? new[] { "M" } : new[] { "L", "R" })
            {
                AddLine(jingmai, id, side, courseBranches, colour, smooth: true);
                AddLine(jingmai, id + "-jm", side, new List<List<string>> { pointOrder }, Materials.PointLine(id), smooth: false);
            }
        }
        foreach (var id in MeridianCourses.Extra)
        {
            var colour = Materials.Line(id);
            if (id == "QJ-DAI")
            {
                AddBelt(qijing, colour);
                continue;
            }
            var branches = MeridianCourses.Expand(MeridianCourses.Courses[id], known);
            foreach (var side in MeridianCourses.Single.Contains(id) ? new[] { "M" } : new[] { "L", "R" })
            {
                AddLine(qijing, id, side, branches, colour, smooth: true);
            }
        }
    }

    public static string PointPrefix(string id) => id.StartsWith("EX-", StringComparison.Ordinal) ? "EX" : new string(id.TakeWhile(char.IsLetter).ToArray());

    /// <summary>Anchors of the lines placed so far (left-side coordinates); a new line keeps 2 cm away from them.</summary>
    private readonly Dictionary<string, Vector3> _anchors = new(StringComparer.Ordinal);

    private void AddLine(SceneNode parent, string name, string side, List<List<string>> branches, ModelMaterial material, bool smooth)
    {
        var segments = new List<(Vector3, Vector3)>();
        foreach (var branch in branches)
        {
            var pts = branch.Select(Left).ToList();
            if (smooth) pts = CatmullRom(pts, 4).Select(p => Shape.Project(p, 12)).Where(p => MathF.Abs(Shape.Eval(p)) < 0.001f).ToList();
            var path = SurfacePath(pts);
            if (side == "R") path = path.Select(p => new Vector3(-p.X, p.Y, p.Z)).ToList();
            for (int i = 1; i < path.Count; i++) segments.Add((path[i - 1], path[i]));
        }
        // Anchor halfway between two neighbouring points of the course, where it is farthest from every point
        // marker, so that its collider never covers a point.
        if (!_anchors.TryGetValue(name, out var mid))
        {
            float clearance = -1;
            foreach (var branch in branches)
            {
                var pts = branch.Select(Left).ToList();
                for (int i = 0; i + 1 < pts.Count; i++)
                {
                    var q = Lift(Shape.Project(Vector3.Lerp(pts[i], pts[i + 1], 0.5f), 12));
                    if (MathF.Abs(Shape.Eval(q)) > 0.003f) continue;
                    if (_anchors.Values.Any(a => Vector3.Distance(a, q) < 0.02f)) continue;
                    float c = Points.Points.Where(p => p.Side != "R").Min(p => Vector3.Distance(p.Position, q));
                    if (c > clearance)
                    {
                        clearance = c;
                        mid = q;
                    }
                }
            }
            if (clearance < 0) throw new InvalidOperationException($"no place on the skin to anchor line {name}");
            _anchors[name] = mid;
        }
        if (side == "R") mid.X = -mid.X;
        AddLineNode(parent, name, side, segments, mid, material);
    }

    private void AddBelt(SceneNode parent, ModelMaterial material)
    {
        float y0 = Left("GB26").Y;
        var pts = new List<Vector3>();
        for (int a = 0; a <= 360; a += 4)
        {
            float t = a * MathF.PI / 180f;
            float y = y0 - 0.035f * (1 + MathF.Cos(t)) / 2;
            var p = Frames.ProjectFlank(y, a) ?? throw new InvalidOperationException("belt vessel missed the skin");
            pts.Add(Lift(p));
        }
        var segs = new List<(Vector3, Vector3)>();
        for (int i = 1; i < pts.Count; i++) segs.Add((pts[i - 1], pts[i]));
        AddLineNode(parent, "QJ-DAI", "M", segs, pts[pts.Count / 4], material);
    }

    private static void AddLineNode(SceneNode parent, string name, string side, List<(Vector3, Vector3)> segments, Vector3 anchor, ModelMaterial material)
    {
        // The object sits on its own line, with a small collider there, so that the engine's visibility test
        // through the object position finds the line itself.
        var node = parent.Add(name);
        node.Translation = anchor;
        node.Mesh = Primitives.Lines(name + "_" + side, segments.Select(s => (s.Item1 - anchor, s.Item2 - anchor)));
        node.Material = material;
        node.Extras[ModelKeys.LineWidth] = 2.0;
        node.Extras[ModelKeys.Side] = side;
        node.Extras[ModelKeys.Collider] = ModelKeys.ColliderCapsule;
        node.Extras[ModelKeys.Center] = new System.Text.Json.Nodes.JsonArray(0, 0, 0);
        node.Extras[ModelKeys.Radius] = 0.003;
        node.Extras[ModelKeys.Height] = 0.006;
        node.Extras[ModelKeys.Direction] = 1;
        var anim = node.Add("anim_eff");
        var dashes = new List<(Vector3, Vector3)>();
        for (int i = 0; i < segments.Count; i += 3) dashes.Add((segments[i].Item1 - anchor, segments[i].Item2 - anchor));
        anim.Mesh = Primitives.Lines(name + "_" + side + "_flow", dashes);
        anim.Material = Materials.Flow;
        anim.Extras[ModelKeys.LineWidth] = 3.0;
    }

    public static List<Vector3> CatmullRom(List<Vector3> pts, int perSegment)
    {
        if (pts.Count < 3) return pts;
        var r = new List<Vector3> { pts[0] };
        for (int i = 0; i < pts.Count - 1; i++)
        {
            var p0 = pts[Math.Max(i - 1, 0)];
            var p1 = pts[i];
            var p2 = pts[i + 1];
            var p3 = pts[Math.Min(i + 2, pts.Count - 1)];
            for (int k = 1; k <= perSegment; k++)
            {
                float t = k / (float)perSegment;
                r.Add(0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t * t + (-p0 + 3 * p1 - 3 * p2 + p3) * t * t * t));
            }
        }
        return r;
    }
}
