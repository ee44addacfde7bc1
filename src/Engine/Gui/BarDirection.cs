namespace AcuAtlas.Engine.Gui;

/// <summary>Which way a bar control (scroll bar, slider) grows from its low end to its high end.</summary>
public enum BarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

internal static class BarDirections
{
    /// <summary>0 along x, 1 along y.</summary>
    public static int Axis(this BarDirection d) => d is BarDirection.LeftToRight or BarDirection.RightToLeft ? 0 : 1;

    /// <summary>True when the low end is on the right or at the top.</summary>
    public static bool Reversed(this BarDirection d) => d is BarDirection.RightToLeft or BarDirection.TopToBottom;
}
