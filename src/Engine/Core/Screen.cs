namespace AcuAtlas.Engine;

/// <summary>The window (or the simulated screen when headless), in pixels.</summary>
public static class Screen
{
    public static int Width => Host.Current?.Backend.Width ?? 1280;

    public static int Height => Host.Current?.Backend.Height ?? 720;

    public static float Dpi => 96f;

    public static bool FullScreen
    {
        get => Host.Current?.Backend.FullScreen ?? false;
        set { if (Host.Current != null) Host.Current.Backend.FullScreen = value; }
    }

    /// <summary>The part of the screen not covered by notches or bars (the whole window on desktops).</summary>
    public static Rect SafeArea => Host.Current?.Backend.SafeArea ?? new Rect(0, 0, Width, Height);
}

/// <summary>Text exchange with the system clipboard.</summary>
public static class Clipboard
{
    private static string s_fallback = "";

    public static string Text
    {
        get => Host.Current?.Backend.GetClipboard() ?? s_fallback;
        set
        {
            if (Host.Current != null) Host.Current.Backend.SetClipboard(value);
            else s_fallback = value;
        }
    }
}
