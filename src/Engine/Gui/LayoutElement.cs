namespace AcuAtlas.Engine.Gui;

/// <summary>Options of an element inside a layout group.</summary>
public sealed class LayoutElement : UIBehaviour
{
    public bool ignoreLayout { get; set; }
    public float preferredHeight { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
}
