namespace AcuAtlas.Engine.Gui;

/// <summary>Lets the graphics of a UI surface receive pointer events.</summary>
public sealed class GraphicRaycaster : GuiBehaviour
{
    /// <summary>Graphics facing away are still hit (the UI is flat).</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;
}
