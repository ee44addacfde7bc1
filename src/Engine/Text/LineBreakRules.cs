namespace AcuAtlas.Engine.Text;

/// <summary>
/// Where a line may break: after spaces, before and after any CJK character, never before
/// closing punctuation and never after opening punctuation.
/// </summary>
public static class LineBreakRules
{
    private const string Closing =
        "!%),.:;?]}¢°·'\"’”†‡›℃∶、。〃〆〉》」』】〕〗〙〛〞〟ゝゞ・ーヽヾ！＂％＇），．：；？］｝～｠｡｣､･ｰﾞﾟ…‥—–~〜ゃゅょっぁぃぅぇぉャュョッァィゥェォ";

    private const string Opening = "([{£¥'\"‘“‹〈《「『【〔〖〘〚〝（［｛｟｢￡￥";

    private static readonly HashSet<int> ClosingSet = [.. Closing.Select(c => (int)c)];
    private static readonly HashSet<int> OpeningSet = [.. Opening.Select(c => (int)c)];

    /// <summary>Closing punctuation: must not start a line.</summary>
    public static bool IsClosing(int cp) => ClosingSet.Contains(cp);

    /// <summary>Opening punctuation: must not end a line.</summary>
    public static bool IsOpening(int cp) => OpeningSet.Contains(cp);

    public static bool IsWhiteSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000;

    /// <summary>Ideographs, kana, Hangul, CJK punctuation and full-width forms, including the supplementary ideograph planes.</summary>
    public static bool IsCjk(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) ||
        (cp >= 0xAC00 && cp <= 0xD7AF) ||
        (cp >= 0xF900 && cp <= 0xFAFF) ||
        (cp >= 0xFE30 && cp <= 0xFE4F) ||
        (cp >= 0xFF00 && cp <= 0xFFEF) ||
        (cp >= 0x20000 && cp <= 0x3FFFF);

    /// <summary>May a line break between <paramref name="a"/> and the following <paramref name="b"/>? Placeholders pass -1.</summary>
    public static bool CanBreakBetween(int a, int b)
    {
        if (b >= 0 && IsClosing(b)) return false;
        if (a >= 0 && IsOpening(a)) return false;
        if (a >= 0 && IsWhiteSpace(a)) return true;
        if (a < 0 || b < 0) return true;
        if (IsCjk(a) || IsCjk(b)) return true;
        return a == '-' || a == '/';
    }
}
