namespace AcuAtlas.Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    internal Mesh? Mesh
    {
        get
        {
            if (_filter == null || _filter.IsDestroyed || !_filter.IsAttached) _filter = IsAttached ? gameObject.GetComponent<MeshFilter>() : null;
            return _filter?.sharedMesh;
        }
    }

    public override Bounds bounds
    {
        get
        {
            var m = Mesh;
            return m == null ? Bounds.Empty : m.bounds.Transformed(transform.localToWorldMatrix);
        }
    }

    protected internal override void OnCloned(CloneContext ctx)
    {
        base.OnCloned(ctx);
        _filter = null;
    }
}
