using System.Numerics;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>
/// The parts along a needle's line into the body, from one ray cast that meets front and back faces: the skin,
/// every muscle, bone and organ with its entry and exit depth below the skin. Points, lines and other parts
/// without tissue are left out. Only parts whose colliders are live (their layer not faded out) are met.
/// </summary>
public sealed class NeedlePath
{
    /// <summary>How far outside the skin the ray starts, so that the skin's own face is met.</summary>
    public const float Lead = 0.01f;

    private readonly List<RaycastHit> _hits = new();

    public List<NeedleLayer> Layers { get; } = new();

    /// <summary>Where the line crosses the skin (world), or the needle's place when it does not.</summary>
    public Vector3 Entry { get; private set; }

    /// <summary>The unit direction of travel (world).</summary>
    public Vector3 Direction { get; private set; }

    /// <summary>World units per model metre along the line (the model's scale).</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>
    /// Casts from <paramref name="place"/> (a point on the skin) along <paramref name="direction"/> down to
    /// <paramref name="reach"/> model metres; <paramref name="scale"/> is the world length of one model metre.
    /// </summary>
    public void Trace(Vector3 place, Vector3 direction, float reach, float scale = 1f)
    {
        Layers.Clear();
        Scale = scale > 0 && float.IsFinite(scale) ? scale : 1f;
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : -Vector3.UnitZ;
        var start = place - Direction * (Lead * Scale);
        bool back = Physics.QueriesHitBackfaces;
        RaycastHit[] hits;
        try
        {
            Physics.QueriesHitBackfaces = true;
            hits = Physics.RaycastAll(new Ray(start, Direction), (Lead + reach) * Scale, Physics.AllLayers);
        }
        finally
        {
            Physics.QueriesHitBackfaces = back;
        }
        _hits.Clear();
        _hits.AddRange(hits);
        _hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));

        // The skin: its first front face on the line is depth 0.
        float skin = Lead * Scale;
        foreach (var h in _hits)
        {
            if (h.Collider?.SceneObject.Name != Role.PiFuName) continue;
            if (Vector3.Dot(h.Normal, Direction) >= 0) continue;
            skin = h.Distance;
            break;
        }
        Entry = start + Direction * skin;
        Layers.Add(new NeedleLayer(NeedleLayerKind.Skin, "皮肤", 0, float.PositiveInfinity, null));

        // Each part from one crossing of its surface to the next: the ray starts outside the body, so the
        // crossings of one part alternate in and out whatever way its faces are wound.
        var open = new Dictionary<Collider, int>();
        var done = new HashSet<Collider>();
        foreach (var h in _hits)
        {
            var col = h.Collider;
            if (col == null || done.Contains(col)) continue;
            var db = col.GetComponent<NodeInfo>()?.db_node;
            if (db == null) continue;
            var kind = KindOf(db);
            if (kind == null) continue;
            float depth = MathF.Max(0, (h.Distance - skin) / Scale);
            if (open.TryGetValue(col, out int index))
            {
                Layers[index] = Layers[index] with { Exit = MathF.Max(Layers[index].Enter, depth) };
                open.Remove(col);
                // A part met again further on (a rib after the next) counts from its first crossing only.
                done.Add(col);
            }
            else
            {
                open[col] = Layers.Count;
                Layers.Add(new NeedleLayer(kind.Value, db.Name, depth, float.PositiveInfinity, db));
            }
        }
        Layers.Sort((a, b) => a.Kind == NeedleLayerKind.Skin ? -1 : b.Kind == NeedleLayerKind.Skin ? 1 : a.Enter.CompareTo(b.Enter));
    }

    /// <summary>The tissue kind of a record, or null for parts a needle does not pass (points, lines, regions).</summary>
    public static NeedleLayerKind? KindOf(DB_Node db) => db.NodeType switch
    {
        NodeType.GuGe => NeedleLayerKind.Bone,
        NodeType.JiRou => NeedleLayerKind.Muscle,
        NodeType.QiGuan when !NodeManager.mOtherNodeList.Contains(db.ID) => NeedleLayerKind.Organ,
        _ => null,
    };

    /// <summary>The depth of the first bone below the skin, or null when none lies on the line.</summary>
    public float? BoneDepth
    {
        get
        {
            foreach (var l in Layers)
                if (l.Kind == NeedleLayerKind.Bone) return l.Enter;
            return null;
        }
    }

    /// <summary>The first organ on the line (the lung, the liver…), or null.</summary>
    public NeedleLayer? FirstOrgan
    {
        get
        {
            foreach (var l in Layers)
                if (l.Kind == NeedleLayerKind.Organ) return l;
            return null;
        }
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
