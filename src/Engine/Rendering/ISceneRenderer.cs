namespace AcuAtlas.Engine.Rendering;

/// <summary>Draws cameras; provided by a backend that draws (see <see cref="IDrawsScenes.SceneRenderer"/>).</summary>
public interface ISceneRenderer : IDisposable
{
    /// <summary>
    /// Draws one camera into its target (its render texture, or the screen): the opaque items of
    /// <paramref name="passes"/>, then the transparent ones in order, then the particles.
    /// </summary>
    void DrawCamera(Camera camera, RenderPasses passes, IReadOnlyList<ParticleEffect> particles);
}
