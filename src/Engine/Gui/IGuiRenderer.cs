namespace AcuAtlas.Engine.Gui;

/// <summary>Draws the UI graphics of a frame; provided by a backend that draws (see <see cref="IDrawsGui.GuiRenderer"/>).</summary>
public interface IGuiRenderer : IDisposable
{
    void Draw(IReadOnlyList<DrawItem> items);
}
