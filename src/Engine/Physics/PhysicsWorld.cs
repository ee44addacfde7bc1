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

    /// <summary>Previous frame's contacts, kept here so they die with the scene.</summary>
    public readonly Dictionary<(Collider a, Collider b), ContactState> Contacts = new();

    public void Update(Collider c)
    {
        bool live = c.isActiveAndEnabled;
        if (live && _set.Add(c)) _list.Add(c);
        else if (!live && _set.Remove(c)) _list.Remove(c);
    }

    public void Remove(Collider c)
    {
        if (_set.Remove(c)) _list.Remove(c);
    }
}

internal sealed class ContactState
{
    public bool Trigger;
    public ContactPoint[] Points = [];
}
