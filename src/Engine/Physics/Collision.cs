namespace AcuAtlas.Engine;

/// <summary>A solid contact as the receiving side sees it: the other collider and the touching points.</summary>
public sealed class Collision
{
    internal Collision(Collider other, ContactPoint[] contacts)
    {
        collider = other;
        this.contacts = contacts;
    }

    public Collider collider { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public ContactPoint[] contacts { get; }
    public int contactCount => contacts.Length;
    public ContactPoint GetContact(int index) => contacts[index];
}
