using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>Mirrors another graphic's colour (and its press tint) onto the graphic of its own element.</summary>
public class UISyncColor : Behaviour
{
    public Graphic? target;
    public Graphic? graphics;

    protected override void Start() => graphics = GetComponent<Graphic>();

    protected override void LateUpdate()
    {
        if (target == null || graphics == null) return;
        if (target.Color != graphics.Color) graphics.Color = target.Color;
        else if (target.CanvasRenderer.GetColor() != graphics.CanvasRenderer.GetColor())
            graphics.CanvasRenderer.SetColor(target.CanvasRenderer.GetColor());
    }
}
