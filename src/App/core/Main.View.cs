using AcuAtlas.Engine;
using AcuAtlas.Engine.Rendering;

namespace AcuAtlas.App;

public sealed partial class Main
{
    /// <summary>Start-up step 7: the render texture the main camera draws the 3D view into.</summary>
    partial void CreateViewTexture()
    {
        var (w, h) = ViewTextureSize(Screen.width, Screen.height);
        if (w <= 0 || h <= 0) return;
        var rt = new RenderTexture(w, h, 24);
        MainManager.rt = rt;
        var cam = MainManager.camera;
        if (cam != null) cam.targetTexture = rt;
    }
}
