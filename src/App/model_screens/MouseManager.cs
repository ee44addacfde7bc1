namespace AcuAtlas.App;

/// <summary>Camera and gesture control. For now only the switch that screens turn off while they own the pointer.</summary>
public static partial class MouseManager
{
    /// <summary>What gesture control holds; owned by <see cref="AppState"/> and reset with it.</summary>
    internal sealed class State
    {
        public bool Enabled = true;
        public MouseTouch? mMouseTouch;
    }

    private static State S => AppState.Of<State>();

    /// <summary>False while a panel drag or a loading screen owns the pointer.</summary>
    public static bool Enabled { get => S.Enabled; set => S.Enabled = value; }

    /// <summary>The model view's press marker, registered by the model screen.</summary>
    public static MouseTouch? mMouseTouch { get => S.mMouseTouch; set => S.mMouseTouch = value; }

    /// <summary>True only when a model view is registered and pressed.</summary>
    public static bool IsTouch => mMouseTouch is { is_touch: true };
}
