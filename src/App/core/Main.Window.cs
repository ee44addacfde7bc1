using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;
using AcuAtlas.Engine.Rendering;

namespace AcuAtlas.App;

/// <summary>The 3D view follows the window: a new size gets a render texture of its own size.</summary>
public sealed partial class Main
{
    /// <summary>
    /// Makes the 3D view's render texture again when the window's size asks for another one, and hands
    /// it to the main camera and to every raw image that showed the old one (the old one is freed).
    /// </summary>
    internal static void FollowScreenSize()
    {
        if (MainManager.rt is not RenderTexture old) return;
        var (w, h) = ViewTextureSize(Screen.Width, Screen.Height);
        if (w <= 0 || h <= 0 || (old.Width == w && old.Height == h)) return;
        var rt = new RenderTexture(w, h, old.Depth);
        MainManager.rt = rt;
        var cam = MainManager.camera;
        if (cam != null && cam.TargetTexture == old) cam.TargetTexture = rt;
        foreach (var root in Scene.Active.Roots)
            foreach (var raw in root.GetComponentsInChildren<RawImage>(true))
                if (raw.Texture == old) raw.Texture = rt;
        // The model screen fits its view to the new texture.
        if (NodeManager.ui is UI_ModelInfo info) info.SetRT(rt);
        old.Dispose();
    }
}
