namespace AcuAtlas.Engine.Gui;

/// <summary>Options of an element inside a layout group.</summary>
public sealed class LayoutElement : GuiBehaviour
{
    public bool IgnoreLayout { get; set; }
    public float PreferredHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
}
