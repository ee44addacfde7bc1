using System.Numerics;

namespace AcuAtlas.Engine.Gui;

/// <summary>
/// Something drawn on a UI surface: builds a mesh in its element's local units (rebuilt when marked
/// dirty, passed through the mesh modifiers on the same element), has a colour, and may be a
/// pointer target over its rectangle.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private Color _color = Color.white;
    private bool _verticesDirty = true;
    private VertexHelper _mesh = new();
    private CanvasRenderer _renderer = new();
    private static readonly List<IMeshModifier> s_modifiers = new();

    public virtual Color color
    {
        get => _color;
        set { if (_color == value) return; _color = value; SetVerticesDirty(); }
    }

    public bool raycastTarget { get; set; } = true;

    public CanvasRenderer canvasRenderer => _renderer;

    /// <summary>The texture the mesh samples; null draws with plain white.</summary>
    public virtual Texture? mainTexture => null;

    /// <summary>True when the mesh samples the glyph atlas (text).</summary>
    internal virtual bool UsesGlyphAtlas => false;

    /// <summary>Position in the drawing order of its surface, given by the last draw or ray cast pass.</summary>
    public int depth { get; internal set; } = -1;

    public Canvas? canvas => GetComponentInParent<Canvas>();

    protected internal override void OnCloned(CloneContext ctx)
    {
        base.OnCloned(ctx);
        var tint = _renderer.color;
        _renderer = new CanvasRenderer();
        _renderer.SetColor(tint);
        // The clone builds its own mesh.
        _mesh = new VertexHelper();
        _verticesDirty = true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetVerticesDirty();
    }

    public virtual void SetVerticesDirty() => _verticesDirty = true;

    public void SetAllDirty() => SetVerticesDirty();

    public void SetLayoutDirty() { }

    public void SetMaterialDirty() { }

    internal bool VerticesDirty => _verticesDirty;

    protected internal override void OnRectTransformDimensionsChange() => SetVerticesDirty();

    /// <summary>The current mesh, rebuilt first when dirty.</summary>
    internal VertexHelper GetMesh()
    {
        if (_verticesDirty) Rebuild();
        return _mesh;
    }

    public void Rebuild()
    {
        _verticesDirty = false;
        _mesh.Clear();
        OnPopulateMesh(_mesh);
        s_modifiers.Clear();
        foreach (var c in gameObject.GetComponents<IMeshModifier>())
            if (c is not Behaviour b || b.enabled) s_modifiers.Add(c);
        var mods = s_modifiers.ToArray();
        foreach (var m in mods) m.ModifyMesh(_mesh);
    }

    /// <summary>Builds the mesh. The default fills the rectangle with the colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = color;
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0), c, new Vector2(0, 1));
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0), c, new Vector2(0, 0));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0), c, new Vector2(1, 0));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0), c, new Vector2(1, 1));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    public Rect GetPixelAdjustedRect() => rectTransform?.rect ?? default;

    /// <summary>A local point snapped so that it lands on a whole screen pixel.</summary>
    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        var m = transform.localToWorldMatrix;
        var w = Vector3.Transform(new Vector3(point, 0), m);
        var snapped = new Vector3(MathF.Round(w.X), MathF.Round(w.Y), w.Z);
        var back = Vector3.Transform(snapped, transform.worldToLocalMatrix);
        return new Vector2(back.X, back.Y);
    }

    /// <summary>True when the screen point lies on this graphic (its rectangle by default).</summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        var rt = rectTransform;
        if (rt == null) return false;
        var local = Vector3.Transform(new Vector3(screenPoint, 0), rt.worldToLocalMatrix);
        var r = rt.rect;
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }

    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha) =>
        canvasRenderer.CrossFadeColor(target, duration, ignoreTimeScale, useAlpha);

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        canvasRenderer.SetColor(canvasRenderer.color with { a = alpha });
}
