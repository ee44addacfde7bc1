using System.Runtime.CompilerServices;

namespace AcuAtlas.Engine;

/// <summary>The colliders of one scene that are active and enabled, in the order they came alive.</summary>
internal sealed class PhysicsWorld
{
    private static readonly ConditionalWeakTable<Scene, PhysicsWorld> s_worlds = new();

    private readonly List<Collider> _list = new();
    private readonly HashSet<Collider> _set = new(ReferenceEqualityComparer.Instance);

    public static PhysicsWorld Of(Scene scene) => s_worlds.GetValue(scene, _ => new PhysicsWorld());

    public IReadOnlyList<Collider> Colliders => _list;

    /// <summary>Bumped by any change of a collider's shape or of a mesh.</summary>
    internal static int AnyShapeVersion;

    private int _listVersion;
    private (int list, int pose, int shape) _packedKey = (-1, -1, -1);
    private Bounds[] _packedBounds = [];
    private Collider[] _packedColliders = [];

    /// <summary>
    /// Every live collider with its world box, packed for fast ray tests. Rebuilt only when a
    /// collider, a pose or a shape changed since the last query.
    /// </summary>
    public (Bounds[] bounds, Collider[] colliders, int count) Packed()
    {
        var key = (_listVersion, Transform.AnyPoseVersion, AnyShapeVersion);
        if (key != _packedKey)
        {
            if (_packedColliders.Length < _list.Count)
            {
                _packedColliders = new Collider[_list.Count * 2];
                _packedBounds = new Bounds[_list.Count * 2];
            }
            for (int i = 0; i < _list.Count; i++)
            {
                _packedColliders[i] = _list[i];
                _packedBounds[i] = _list[i].bounds;
            }
            for (int i = _list.Count; i < _packedColliders.Length && _packedColliders[i] != null; i++) _packedColliders[i] = null!;
            // Reading the boxes may clean transforms, never dirty them: the key stays valid.
            _packedKey = (_listVersion, Transform.AnyPoseVersion, AnyShapeVersion);
        }
        return (_packedBounds, _packedColliders, _list.Count);
    }

    /// <summary>Previous frame's contacts, kept here so they die with the scene.</summary>
    public readonly Dictionary<(Collider a, Collider b), ContactState> Contacts = new();

    public void Update(Collider c)
    {
        bool live = c.isActiveAndEnabled;
        if (live && _set.Add(c)) { _list.Add(c); _listVersion++; }
        else if (!live && _set.Remove(c)) { _list.Remove(c); _listVersion++; }
    }

    public void Remove(Collider c)
    {
        if (_set.Remove(c)) { _list.Remove(c); _listVersion++; }
    }
}

internal sealed class ContactState
{
    public bool Trigger;
    public ContactPoint[] Points = [];
}
