namespace AcuAtlas.Engine.Rendering;

/// <summary>A backend that draws cameras (the window); a headless backend does not implement it.</summary>
public interface IDrawsScenes
{
    /// <summary>The drawer of cameras, or null while the backend cannot draw.</summary>
    ISceneRenderer? SceneRenderer { get; }
}
