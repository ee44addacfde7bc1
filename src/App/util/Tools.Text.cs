using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

public static partial class Tools
{
    /// <summary>Tells each label of the list that its font texture changed.</summary>
    public static void FontTextureChanged(IEnumerable<Text?> list)
    {
        foreach (var t in list)
            if (t != null) t.FontTextureChanged();
    }

    /// <summary>Height of a label's laid-out text (pictures included) for a width, in UI units.</summary>
    public static float GetTextHeight(Text text, float rect_width)
    {
        var s = text.GetGenerationSettings(new System.Numerics.Vector2(rect_width, 0));
        return text.CachedTextGeneratorForLayout.GetPreferredHeight(LaidOut(text), s) / text.PixelsPerUnit;
    }

    /// <summary>Width of a label's laid-out text (pictures included) for a height, in UI units.</summary>
    public static float GetTextWidth(Text text, float rect_height)
    {
        var s = text.GetGenerationSettings(new System.Numerics.Vector2(0, rect_height));
        return text.CachedTextGeneratorForLayout.GetPreferredWidth(LaidOut(text), s) / text.PixelsPerUnit;
    }

    private static string LaidOut(Text text) => text is ImgText img ? img.filter : text.Value;

    /// <summary>Occurrences of a character in a text.</summary>
    public static int GetCharCount(ReadOnlySpan<char> text, char ch)
    {
        int n = 0;
        foreach (var c in text)
            if (c == ch) n++;
        return n;
    }

    public static int GetCharCount(string? text, char ch) => GetCharCount(text.AsSpan(), ch);

    /// <summary>Occurrences of a character in a text, character by character.</summary>
    public static int CheckCharCount(string? str, char ch) => GetCharCount(str.AsSpan(), ch);

    /// <summary>Culls or shows a graphic (a culled graphic is not drawn) when its flag differs.</summary>
    public static void SetGraphicCull(Graphic? graphic, bool is_cull)
    {
        if (graphic == null) return;
        if (graphic.CanvasRenderer.Cull != is_cull) graphic.CanvasRenderer.Cull = is_cull;
    }
}
