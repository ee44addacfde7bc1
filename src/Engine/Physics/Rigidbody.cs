namespace AcuAtlas.Engine;

/// <summary>
/// Marks an object as a moving body: its colliders (and those of its children) take part in
/// contacts with every other collider. Bodies are moved by their transforms, never by forces.
/// </summary>
public sealed class Rigidbody : Component
{
    public bool isKinematic { get; set; } = true;

    public bool useGravity { get; set; }
}
