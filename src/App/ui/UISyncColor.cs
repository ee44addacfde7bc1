using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>Mirrors another graphic's colour (and its press tint) onto the graphic of its own element.</summary>
public class UISyncColor : MonoBehaviour
{
    public Graphic? target;
    public Graphic? graphics;

    protected override void Start() => graphics = GetComponent<Graphic>();

    protected override void LateUpdate()
    {
        if (target == null || graphics == null) return;
        if (target.color != graphics.color) graphics.color = target.color;
        else if (target.canvasRenderer.GetColor() != graphics.canvasRenderer.GetColor())
            graphics.canvasRenderer.SetColor(target.canvasRenderer.GetColor());
    }
}
