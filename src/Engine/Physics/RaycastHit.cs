using System.Numerics;

namespace AcuAtlas.Engine;

/// <summary>What a ray cast met: the collider, the world point and normal, and the distance along the ray.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    /// <summary>The triangle of a mesh collider that was hit, or -1.</summary>
    public int triangleIndex;

    public readonly Transform transform => collider.transform;

    public readonly GameObject gameObject => collider.gameObject;

    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}
