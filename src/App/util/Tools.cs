namespace AcuAtlas.App;

/// <summary>Static utilities. Members live beside the subject they serve (text, picking, toasts, channel…).</summary>
public static partial class Tools
{
    /// <summary>Frames left until the second refresh of text labels after a font texture change (0 = none armed).</summary>
    public static int FontTextureChangeWait;

    /// <summary>Raised when every text label must rebuild its glyphs.</summary>
    public static event VoidCall? FontTextureRefresh;

    /// <summary>Tells every text label the font texture changed; with <paramref name="wait"/> &gt; 0 also arms a second refresh that many frames later.</summary>
    public static void FontTextureChanged(int wait)
    {
        FontTextureRefresh?.Invoke();
        if (wait > 0) FontTextureChangeWait = wait;
    }

    internal static void ResetTextRefreshForTests()
    {
        FontTextureChangeWait = 0;
        FontTextureRefresh = null;
    }
}
