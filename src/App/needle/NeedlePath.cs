using System.Numerics;
using AcuAtlas.ModelFormat;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Rendering;

namespace AcuAtlas.App;

/// <summary>
/// The parts along a needle's line into the body, from one cast through every part of the model: the skin, the
/// subcutaneous tissue under it, and every muscle, bone, organ, vessel and nerve with its entry and exit depth
/// below the skin and the danger it is. The cast meets the parts' own meshes, whether their layer is shown,
/// faded or hidden, so what the needle passes never depends on what the learner happens to look at. Points,
/// lines and regions without tissue are left out.
/// </summary>
public sealed class NeedlePath
{
    /// <summary>How far outside the skin the line starts, so that the skin's own face is met.</summary>
    public const float Lead = 0.01f;

    /// <summary>The thickness of the skin itself (model metres); the subcutaneous tissue lies below it.</summary>
    public const float SkinThickness = 0.0015f;

    /// <summary>Two crossings of one surface nearer than this are one (a line through a shared edge).</summary>
    private const float SameCrossing = 1e-6f;

    /// <summary>One part of the model the line may meet: its mesh's tree and what it is.</summary>
    internal sealed class Part(Transform transform, Transform? variant, TriangleBvh tree, DB_Node? db, NeedleLayerKind kind, NeedleDanger? danger)
    {
        public readonly Transform Transform = transform;
        public readonly Transform? Variant = variant;
        public readonly TriangleBvh Tree = tree;
        public readonly DB_Node? Db = db;
        public readonly NeedleLayerKind Kind = kind;
        public readonly NeedleDanger? Danger = danger;
        public bool IsSkin => Db == null;
    }

    /// <summary>The parts of the last model cast through, found once per model; owned by <see cref="AppState"/>.</summary>
    internal sealed class State
    {
        public SceneObject? Model;
        public List<Part> Parts = new();
    }

    private readonly List<(float t, int triangle)> _tri = new();
    private readonly List<(float t, int sense)> _cross = new();
    private readonly List<NeedleLayer> _found = new();
    private readonly List<int> _near = new();
    private List<Part> _parts = new();
    private SceneObject? _model;
    private Vector3 _entryInModel, _directionInModel;

    public List<NeedleLayer> Layers { get; } = new();

    /// <summary>Where the line crosses the skin (world), or the needle's place when it does not.</summary>
    public Vector3 Entry { get; private set; }

    /// <summary>The unit direction of travel (world).</summary>
    public Vector3 Direction { get; private set; }

    /// <summary>World units per model metre along the line (the model's scale).</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>How deep (model metres) the cast looked.</summary>
    public float Reach { get; private set; }

    /// <summary>
    /// Casts from <paramref name="place"/> (a point on the skin) along <paramref name="direction"/> down to
    /// <paramref name="reach"/> model metres through every part of <paramref name="model"/> (the loaded model
    /// when null); <paramref name="scale"/> is the world length of one model metre.
    /// </summary>
    public void Trace(Vector3 place, Vector3 direction, float reach, float scale = 1f, SceneObject? model = null)
    {
        Layers.Clear();
        _found.Clear();
        Scale = scale > 0 && float.IsFinite(scale) ? scale : 1f;
        Reach = MathF.Max(0, reach);
        Direction = direction.LengthSquared() > 0 && float.IsFinite(direction.LengthSquared()) ? Vector3.Normalize(direction) : -Vector3.UnitZ;
        var start = place - Direction * (Lead * Scale);
        float length = (Lead + Reach) * Scale;
        model ??= MainManager.mModeRole?.SceneObject;
        var parts = PartsOf(model);
        _parts = parts;
        _model = model;
        var inv = new Vector3(Inverse(Direction.X), Inverse(Direction.Y), Inverse(Direction.Z));

        float skin = Lead * Scale;
        bool skinFound = false;
        foreach (var p in parts)
        {
            if (p.Variant != null && !p.Variant.SceneObject.ActiveSelf) continue;
            if (!p.Transform.SceneObject.Exists()) continue;
            var toWorld = p.Transform.LocalToWorldMatrix;
            if (!p.Tree.Bounds.Transformed(toWorld).IntersectRay(start, inv, length, out _)) continue;
            if (!Matrix4x4.Invert(toWorld, out var toLocal)) continue;
            var o = Vector3.Transform(start, toLocal);
            // The direction is not made unit in the part's space, so that a hit's parameter is its world distance.
            var d = Vector3.TransformNormal(Direction, toLocal);
            _tri.Clear();
            p.Tree.RaycastAll(o, d, length, true, _tri);
            if (_tri.Count == 0) continue;
            // Each crossing with its sense: into the part where the face looks back along the line.
            _cross.Clear();
            foreach (var (t, tri) in _tri) _cross.Add((t, Vector3.Dot(p.Tree.FaceNormal(tri), d) < 0 ? 1 : -1));
            _cross.Sort((x, y) => x.t != y.t ? x.t.CompareTo(y.t) : y.sense.CompareTo(x.sense));
            int n = 0;
            for (int i = 0; i < _cross.Count; i++)
                if (n == 0 || _cross[i].t - _cross[n - 1].t > SameCrossing || _cross[i].sense != _cross[n - 1].sense) _cross[n++] = _cross[i];
            _cross.RemoveRange(n, _cross.Count - n);
            if (p.IsSkin)
            {
                if (!skinFound || _cross[0].t < skin) skin = _cross[0].t;
                skinFound = true;
                continue;
            }
            AddCrossings(p);
        }
        Entry = start + Direction * skin;
        // The line in the model's own frame, for distances measured after the view has moved the model.
        _entryInModel = Entry;
        _directionInModel = Direction;
        if (model.Exists() && Matrix4x4.Invert(model!.Transform.LocalToWorldMatrix, out var fromWorld))
        {
            _entryInModel = Vector3.Transform(Entry, fromWorld);
            _directionInModel = Vector3.TransformNormal(Direction, fromWorld);
        }
        float first = float.PositiveInfinity;
        for (int i = 0; i < _found.Count; i++)
        {
            var l = _found[i];
            float enter = MathF.Max(0, (l.Enter - skin) / Scale);
            float exit = float.IsPositiveInfinity(l.Exit) ? float.PositiveInfinity : MathF.Max(enter, (l.Exit - skin) / Scale);
            // A part that begins above the skin (a point on a fold) counts from the skin.
            if (exit <= 0) continue;
            _found[i] = l with { Enter = enter, Exit = exit };
            first = MathF.Min(first, enter);
        }
        _found.RemoveAll(l => l.Exit <= 0);
        _found.Sort((a, b) => a.Enter.CompareTo(b.Enter));
        // The two sides of a paired part meet at the midline: where their stretches overlap or touch they are one.
        for (int i = 0; i < _found.Count; i++)
            for (int j = i + 1; j < _found.Count && _found[j].Enter <= _found[i].Exit + Touch; j++)
            {
                if (!ReferenceEquals(_found[j].Node, _found[i].Node)) continue;
                _found[i] = _found[i] with { Exit = MathF.Max(_found[i].Exit, _found[j].Exit) };
                _found.RemoveAt(j--);
            }
        float skinEnd = MathF.Min(SkinThickness, first);
        Layers.Add(new NeedleLayer(NeedleLayerKind.Skin, "皮肤", 0, skinEnd, null));
        if (first > SkinThickness)
            Layers.Add(new NeedleLayer(NeedleLayerKind.Tissue, "皮下组织", SkinThickness, MathF.Min(first, Reach), null));
        Layers.AddRange(_found);
    }

    /// <summary>
    /// The stretches of the line inside a part, from its crossings in order: counted in and out by the sense of
    /// each face, so that a part made of overlapping shells (a branching vessel) is one stretch where its shells
    /// overlap; where the faces' senses do not add up (a mesh wound both ways), the crossings alternate in and
    /// out instead, the line starting outside the body.
    /// </summary>
    private void AddCrossings(Part p)
    {
        int depth = 0;
        bool counted = true;
        foreach (var (_, sense) in _cross)
        {
            depth += sense;
            if (depth < 0) { counted = false; break; }
        }
        float enter = 0;
        depth = 0;
        int first = _found.Count;
        for (int i = 0; i < _cross.Count; i++)
        {
            var (t, sense) = _cross[i];
            int before = depth;
            depth = counted ? depth + sense : (i % 2 == 0 ? 1 : 0);
            if (before == 0 && depth > 0) enter = t;
            else if (before > 0 && depth == 0) Stretch(p, first, enter, t);
        }
        // The line ends inside the part (an organ deeper than the cast), or a tube's mesh is not closed: a vessel or
        // a nerve is never wider than about 15 mm, so its stretch ends there.
        if (depth > 0) Stretch(p, first, enter, p.Kind is NeedleLayerKind.Vessel or NeedleLayerKind.Nerve ? enter + TubeWidest : float.PositiveInfinity);
    }

    /// <summary>The widest a vessel or nerve of the model is across (world units): the aorta.</summary>
    public const float TubeWidest = 0.015f;

    /// <summary>
    /// Adds a stretch of a part, joined to its previous stretch when they touch (a sheet crossed at one point, a
    /// tube grazed at its edge, the shells of one vessel meeting): one part, one line in the report.
    /// </summary>
    private void Stretch(Part p, int first, float enter, float exit)
    {
        if (_found.Count > first && enter - _found[^1].Exit <= Touch)
        {
            _found[^1] = _found[^1] with { Exit = MathF.Max(_found[^1].Exit, exit) };
            return;
        }
        _found.Add(new NeedleLayer(p.Kind, p.Db!.Name, enter, exit, p.Db, p.Danger));
    }

    /// <summary>Two stretches of one part nearer than this (world units) are one.</summary>
    public const float Touch = 0.0002f;

    private static float Inverse(float v) => MathF.Abs(v) > 1e-12f ? 1f / v : MathF.CopySign(1e12f, v);

    /// <summary>
    /// Every part of a model a needle can pass, with its mesh tree: the skin and each part whose record is tissue.
    /// Found once per model and kept while that model is loaded.
    /// </summary>
    private static List<Part> PartsOf(SceneObject? model)
    {
        if (model == null || !model.Exists()) return new List<Part>();
        var state = AppState.Of<State>();
        if (ReferenceEquals(model, state.Model)) return state.Parts;
        var parts = new List<Part>();
        var root = model.Transform;
        foreach (var f in model.GetComponentsInChildren<MeshFilter>(true))
        {
            var tree = f.SharedMesh?.GetBvh();
            if (tree == null) continue;
            var t = f.Transform;
            var variant = t;
            while (variant.Parent != null && variant.Parent != root) variant = variant.Parent;
            if (variant.Parent != root) variant = null;
            if (f.SceneObject.Name == Role.PiFuName)
            {
                parts.Add(new Part(t, variant, tree, null, NeedleLayerKind.Skin, null));
                continue;
            }
            var db = f.GetComponent<NodeInfo>()?.db_node;
            if (db == null || KindOf(db) is not { } kind) continue;
            parts.Add(new Part(t, variant, tree, db, kind, NeedleDanger.Of(db)));
        }
        state.Model = model;
        state.Parts = parts;
        return parts;
    }

    /// <summary>Outlines of another state of an organ (the full bladder drawn beside the empty one), which a needle does not meet in the same body.</summary>
    public static readonly IReadOnlySet<string> Outlines = new HashSet<string>(StringComparer.Ordinal) { "qg_bladder_full" };

    /// <summary>The tissue kind of a record, or null for parts a needle does not pass (points, lines, regions, outlines).</summary>
    public static NeedleLayerKind? KindOf(DB_Node db) => db.NodeType switch
    {
        NodeType.GuGe => NeedleLayerKind.Bone,
        NodeType.JiRou => NeedleLayerKind.Muscle,
        NodeType.QiGuan when !NodeManager.mOtherNodeList.Contains(db.ID) && !Outlines.Contains(db.ID) => NeedleLayerKind.Organ,
        NodeType.XueGuan => NeedleLayerKind.Vessel,
        NodeType.ShenJing => NeedleLayerKind.Nerve,
        NodeType.LinBa => NeedleLayerKind.Organ,
        _ => null,
    };

    /// <summary>The depth of the first bone below the skin, or null when none lies on the line.</summary>
    public float? BoneDepth => FirstBone?.Enter;

    /// <summary>The first bone on the line, or null.</summary>
    public NeedleLayer? FirstBone
    {
        get
        {
            foreach (var l in Layers)
                if (l.Kind == NeedleLayerKind.Bone) return l;
            return null;
        }
    }

    /// <summary>The first danger structure on the line, or null.</summary>
    public NeedleLayer? FirstDanger => DangerFrom(0);

    /// <summary>The first danger structure that ends deeper than <paramref name="depth"/>: the one the tip is in or meets next.</summary>
    public NeedleLayer? DangerFrom(float depth)
    {
        NeedleLayer? best = null;
        foreach (var l in Layers)
            if (l.Danger != null && l.Exit > depth && (best == null || l.Enter < best.Enter)) best = l;
        return best;
    }

    /// <summary>
    /// The danger structure nearest to the needle's shaft (the line from the skin down to <paramref name="depth"/>)
    /// when one lies within <paramref name="within"/> model metres of it, on the line or beside it, or null. The
    /// distance is to the structure's surface: zero where the shaft enters it.
    /// </summary>
    public NeedleNear? NearestDanger(float depth, float within)
    {
        // The line where the model is now: the view moves and turns the model to frame the needle after the cast.
        Vector3 a = Entry, dir = Direction;
        if (_model.Exists())
        {
            var toWorld = _model!.Transform.LocalToWorldMatrix;
            a = Vector3.Transform(_entryInModel, toWorld);
            dir = Vector3.TransformNormal(_directionInModel, toWorld);
        }
        var b = a + dir * (MathF.Max(0, depth) * Scale);
        float reach = within * Scale;
        var box = new Bounds(Vector3.Min(a, b) - new Vector3(reach), Vector3.Max(a, b) + new Vector3(reach));
        NeedleNear? best = null;
        float bestWorld = reach;
        foreach (var p in _parts)
        {
            if (p.Danger == null || p.Db == null) continue;
            if (p.Variant != null && !p.Variant.SceneObject.ActiveSelf) continue;
            if (!p.Transform.SceneObject.Exists()) continue;
            var partToWorld = p.Transform.LocalToWorldMatrix;
            if (!p.Tree.Bounds.Transformed(partToWorld).Intersects(box)) continue;
            if (!Matrix4x4.Invert(partToWorld, out var toLocal)) continue;
            _near.Clear();
            p.Tree.Query(box.Transformed(toLocal), _near);
            foreach (int t in _near)
            {
                p.Tree.GetTriangle(t, out var v0, out var v1, out var v2);
                float d = NeedleGeometry.SegmentTriangle(a, b, Vector3.Transform(v0, partToWorld), Vector3.Transform(v1, partToWorld), Vector3.Transform(v2, partToWorld), out float along);
                if (d > bestWorld) continue;
                // A structure behind bone from the needle is not near it: the needle cannot go through the bone.
                var onShaft = a + (b - a) * along;
                var onFace = TriangleMath.ClosestPoint(onShaft, Vector3.Transform(v0, partToWorld), Vector3.Transform(v1, partToWorld), Vector3.Transform(v2, partToWorld));
                if (d > 0 && BoneBetween(onShaft, onFace)) continue;
                bestWorld = d;
                best = new NeedleNear(p.Db, p.Danger, d / Scale, along >= 1f - 1e-3f || depth <= 0);
            }
        }
        return best;
    }

    /// <summary>Whether a bone of the model lies across the straight way from <paramref name="from"/> to <paramref name="to"/> (world).</summary>
    private bool BoneBetween(Vector3 from, Vector3 to)
    {
        var way = to - from;
        var box = new Bounds(Vector3.Min(from, to), Vector3.Max(from, to));
        foreach (var p in _parts)
        {
            if (p.Kind != NeedleLayerKind.Bone) continue;
            if (p.Variant != null && !p.Variant.SceneObject.ActiveSelf) continue;
            if (!p.Transform.SceneObject.Exists()) continue;
            var toWorld = p.Transform.LocalToWorldMatrix;
            if (!p.Tree.Bounds.Transformed(toWorld).Intersects(box)) continue;
            if (!Matrix4x4.Invert(toWorld, out var toLocal)) continue;
            // The way is not made unit, so the hit's parameter runs from 0 at the needle to 1 at the structure.
            if (p.Tree.RaycastNearest(Vector3.Transform(from, toLocal), Vector3.TransformNormal(way, toLocal), 0.999f, true, out _, out _)) return true;
        }
        return false;
    }

    /// <summary>The innermost part that holds a tip at <paramref name="depth"/>: the deepest entered and not left.</summary>
    public NeedleLayer? At(float depth)
    {
        NeedleLayer? best = null;
        foreach (var l in Layers)
        {
            if (l.Kind == NeedleLayerKind.Skin) continue;
            if (l.Holds(depth) && (best == null || l.Enter >= best.Enter)) best = l;
        }
        return best;
    }
}
