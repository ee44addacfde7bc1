namespace AcuAtlas.Engine.Gui;

/// <summary>Draws the UI graphics of a frame; provided by the window backend.</summary>
public interface IGuiRenderer
{
    void Draw(IReadOnlyList<DrawItem> items);
}

/// <summary>How the UI system gets its renderer on a drawing backend (set by the window backend's UI renderer).</summary>
public static class GuiRendererFactory
{
    public static Func<IGuiRenderer>? Create { get; set; }
}
