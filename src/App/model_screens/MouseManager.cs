namespace AcuAtlas.App;

/// <summary>Camera and gesture control. For now only the switch that screens turn off while they own the pointer.</summary>
public static partial class MouseManager
{
    /// <summary>False while a panel drag or a loading screen owns the pointer.</summary>
    public static bool Enabled = true;

    /// <summary>The model view's press marker, registered by the model screen.</summary>
    public static MouseTouch? mMouseTouch;

    /// <summary>True only when a model view is registered and pressed.</summary>
    public static bool IsTouch => mMouseTouch != null && mMouseTouch.is_touch;

    public static void ResetForTests()
    {
        Enabled = true;
        mMouseTouch = null;
    }
}
