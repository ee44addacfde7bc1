namespace AcuAtlas.Engine.Gui;

/// <summary>Convenience base of mesh modifiers: marks the graphic dirty when switched on or off.</summary>
public abstract class BaseMeshEffect : GuiBehaviour, IMeshModifier
{
    public Graphic? Graphic => GetComponent<Graphic>();

    protected override void OnEnable()
    {
        base.OnEnable();
        Graphic?.SetVerticesDirty();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsAttached) Graphic?.SetVerticesDirty();
    }

    public abstract void ModifyMesh(VertexHelper vh);
}
