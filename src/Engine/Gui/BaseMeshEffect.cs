namespace AcuAtlas.Engine.Gui;

/// <summary>Convenience base of mesh modifiers: marks the graphic dirty when switched on or off.</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    public Graphic? graphic => GetComponent<Graphic>();

    protected override void OnEnable()
    {
        base.OnEnable();
        graphic?.SetVerticesDirty();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsAttached) graphic?.SetVerticesDirty();
    }

    public abstract void ModifyMesh(VertexHelper vh);
}
