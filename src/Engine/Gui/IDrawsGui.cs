namespace AcuAtlas.Engine.Gui;

/// <summary>A backend that draws UI surfaces (the window); a headless backend does not implement it.</summary>
public interface IDrawsGui
{
    /// <summary>The drawer of UI surfaces, or null while the backend cannot draw.</summary>
    IGuiRenderer? GuiRenderer { get; }
}
