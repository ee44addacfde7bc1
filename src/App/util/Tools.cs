namespace AcuAtlas.App;

/// <summary>Static utilities. Members live beside the subject they serve (text, picking, toasts, channel…).</summary>
public static partial class Tools
{
    /// <summary>What the utilities hold between calls; owned by <see cref="AppState"/> and reset with it.</summary>
    internal sealed class State
    {
        public int FontTextureChangeWait;
        public VoidCall? FontTextureRefresh;
        public UI_Message? ui_message;
        public UI_Loading? ui_loading;
    }

    private static State S => AppState.Of<State>();

    /// <summary>Frames left until the second refresh of text labels after a font texture change (0 = none armed).</summary>
    public static int FontTextureChangeWait { get => S.FontTextureChangeWait; set => S.FontTextureChangeWait = value; }

    /// <summary>Raised when every text label must rebuild its glyphs.</summary>
    public static event VoidCall? FontTextureRefresh
    {
        add => S.FontTextureRefresh += value;
        remove => S.FontTextureRefresh -= value;
    }

    /// <summary>Tells every text label the font texture changed; with <paramref name="wait"/> &gt; 0 also arms a second refresh that many frames later.</summary>
    public static void FontTextureChanged(int wait)
    {
        S.FontTextureRefresh?.Invoke();
        if (wait > 0) FontTextureChangeWait = wait;
    }
}
