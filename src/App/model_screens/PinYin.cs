using System.Globalization;
using System.Text;

namespace AcuAtlas.App;

/// <summary>
/// Pinyin as the search compares it: lower case, no tone marks, "ü" written "v", no spaces,
/// hyphens or apostrophes; and the split of a toneless pinyin word into its syllables, from which
/// the initials ("zsl" for Zúsānlǐ) are taken.
/// </summary>
public static class PinYin
{
    /// <summary>Every syllable of standard Mandarin pinyin, toneless, "ü" as "v".</summary>
    private static readonly IReadOnlySet<string> s_syllables = new HashSet<string>(StringComparer.Ordinal)
    {
        "a", "ai", "an", "ang", "ao",
        "ba", "bai", "ban", "bang", "bao", "bei", "ben", "beng", "bi", "bian", "biao", "bie", "bin", "bing", "bo", "bu",
        "ca", "cai", "can", "cang", "cao", "ce", "cen", "ceng", "cha", "chai", "chan", "chang", "chao", "che", "chen", "cheng",
        "chi", "chong", "chou", "chu", "chua", "chuai", "chuan", "chuang", "chui", "chun", "chuo", "ci", "cong", "cou", "cu",
        "cuan", "cui", "cun", "cuo",
        "da", "dai", "dan", "dang", "dao", "de", "dei", "den", "deng", "di", "dia", "dian", "diao", "die", "ding", "diu",
        "dong", "dou", "du", "duan", "dui", "dun", "duo",
        "e", "ei", "en", "eng", "er",
        "fa", "fan", "fang", "fei", "fen", "feng", "fo", "fou", "fu",
        "ga", "gai", "gan", "gang", "gao", "ge", "gei", "gen", "geng", "gong", "gou", "gu", "gua", "guai", "guan", "guang",
        "gui", "gun", "guo",
        "ha", "hai", "han", "hang", "hao", "he", "hei", "hen", "heng", "hong", "hou", "hu", "hua", "huai", "huan", "huang",
        "hui", "hun", "huo",
        "ji", "jia", "jian", "jiang", "jiao", "jie", "jin", "jing", "jiong", "jiu", "ju", "juan", "jue", "jun",
        "ka", "kai", "kan", "kang", "kao", "ke", "kei", "ken", "keng", "kong", "kou", "ku", "kua", "kuai", "kuan", "kuang",
        "kui", "kun", "kuo",
        "la", "lai", "lan", "lang", "lao", "le", "lei", "leng", "li", "lia", "lian", "liang", "liao", "lie", "lin", "ling",
        "liu", "lo", "long", "lou", "lu", "luan", "lun", "luo", "lv", "lve",
        "ma", "mai", "man", "mang", "mao", "me", "mei", "men", "meng", "mi", "mian", "miao", "mie", "min", "ming", "miu",
        "mo", "mou", "mu",
        "na", "nai", "nan", "nang", "nao", "ne", "nei", "nen", "neng", "ni", "nian", "niang", "niao", "nie", "nin", "ning",
        "niu", "nong", "nou", "nu", "nuan", "nuo", "nv", "nve",
        "o", "ou",
        "pa", "pai", "pan", "pang", "pao", "pei", "pen", "peng", "pi", "pian", "piao", "pie", "pin", "ping", "po", "pou", "pu",
        "qi", "qia", "qian", "qiang", "qiao", "qie", "qin", "qing", "qiong", "qiu", "qu", "quan", "que", "qun",
        "ran", "rang", "rao", "re", "ren", "reng", "ri", "rong", "rou", "ru", "rua", "ruan", "rui", "run", "ruo",
        "sa", "sai", "san", "sang", "sao", "se", "sen", "seng", "sha", "shai", "shan", "shang", "shao", "she", "shei", "shen",
        "sheng", "shi", "shou", "shu", "shua", "shuai", "shuan", "shuang", "shui", "shun", "shuo", "si", "song", "sou", "su",
        "suan", "sui", "sun", "suo",
        "ta", "tai", "tan", "tang", "tao", "te", "teng", "ti", "tian", "tiao", "tie", "ting", "tong", "tou", "tu", "tuan",
        "tui", "tun", "tuo",
        "wa", "wai", "wan", "wang", "wei", "wen", "weng", "wo", "wu",
        "xi", "xia", "xian", "xiang", "xiao", "xie", "xin", "xing", "xiong", "xiu", "xu", "xuan", "xue", "xun",
        "ya", "yan", "yang", "yao", "ye", "yi", "yin", "ying", "yo", "yong", "you", "yu", "yuan", "yue", "yun",
        "za", "zai", "zan", "zang", "zao", "ze", "zei", "zen", "zeng", "zha", "zhai", "zhan", "zhang", "zhao", "zhe", "zhei",
        "zhen", "zheng", "zhi", "zhong", "zhou", "zhu", "zhua", "zhuai", "zhuan", "zhuang", "zhui", "zhun", "zhuo", "zi",
        "zong", "zou", "zu", "zuan", "zui", "zun", "zuo",
    };

    private const int LongestSyllable = 6;

    /// <summary>
    /// Lower case without tone marks, spaces, hyphens, apostrophes, dots or control characters;
    /// "ü" (and "u:") becomes "v". Letters of other scripts (Chinese names) stay as they are.
    /// At most <paramref name="max"/> characters are kept.
    /// </summary>
    public static string Normalize(string? text, int max = 64)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, max));
        foreach (var ch in text.Normalize(NormalizationForm.FormD))
        {
            if (sb.Length >= max) break;
            var cat = CharUnicodeInfo.GetUnicodeCategory(ch);
            if (cat == UnicodeCategory.NonSpacingMark)
            {
                // The diaeresis of ü: the u before it becomes v.
                if (ch == '\u0308' && sb.Length > 0 && sb[^1] == 'u') sb[^1] = 'v';
                continue;
            }
            if (char.IsWhiteSpace(ch) || char.IsControl(ch) || IsSeparator(ch)) continue;
            if (cat is UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse) continue;
            if (ch == ':' && sb.Length > 0 && sb[^1] == 'u')
            {
                sb[^1] = 'v';
                continue;
            }
            sb.Append(char.ToLowerInvariant(ch));
        }
        return sb.ToString();
    }

    private static bool IsSeparator(char ch) => ch is '-' or '_' or '\'' or '’' or '·' or '.' or '|' or '/' or '‐' or '–' or '—';

    /// <summary>
    /// The syllables of a pinyin text (tones and case ignored; spaces, hyphens and apostrophes end a
    /// syllable). When <paramref name="syllableCount"/> is given and some split yields exactly that
    /// many syllables, that split is taken (the number of characters of the name); otherwise the
    /// split with the fewest syllables. Empty when the text is not pinyin.
    /// </summary>
    public static List<string> Split(string? pinyin, int syllableCount = 0)
    {
        var result = new List<string>();
        if (string.IsNullOrWhiteSpace(pinyin)) return result;
        // Words: runs of letters; every other character is a forced boundary.
        var words = new List<string>();
        var cur = new StringBuilder();
        foreach (var ch in pinyin.Normalize(NormalizationForm.FormD))
        {
            if (CharUnicodeInfo.GetUnicodeCategory(ch) == UnicodeCategory.NonSpacingMark)
            {
                if (ch == '\u0308' && cur.Length > 0 && cur[^1] == 'u') cur[^1] = 'v';
                continue;
            }
            if (ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z') cur.Append(char.ToLowerInvariant(ch));
            else if (cur.Length > 0)
            {
                words.Add(cur.ToString());
                cur.Clear();
            }
        }
        if (cur.Length > 0) words.Add(cur.ToString());
        if (words.Count == 0) return result;

        var splits = new List<List<string>>();
        var perWordCounts = new List<HashSet<int>>();
        foreach (var w in words)
        {
            var counts = Counts(w);
            if (counts.Count == 0) return result;
            perWordCounts.Add(counts);
        }
        // Choose a count per word: the target total when reachable, else the fewest per word.
        var chosen = new int[words.Count];
        bool fitted = false;
        if (syllableCount > 0) fitted = Choose(perWordCounts, 0, syllableCount, chosen);
        if (!fitted)
            for (int i = 0; i < words.Count; i++) chosen[i] = perWordCounts[i].Min();
        for (int i = 0; i < words.Count; i++)
        {
            var s = SplitWord(words[i], chosen[i]);
            if (s == null) return new List<string>();
            splits.Add(s);
        }
        foreach (var s in splits) result.AddRange(s);
        return result;
    }

    /// <summary>The first letter of every syllable ("zsl" for Zúsānlǐ); empty when the text is not pinyin.</summary>
    public static string Initials(string? pinyin, int syllableCount = 0)
    {
        var parts = Split(pinyin, syllableCount);
        var sb = new StringBuilder(parts.Count);
        foreach (var p in parts) sb.Append(p[0]);
        return sb.ToString();
    }

    /// <summary>The number of Chinese characters in a name (the syllables its pinyin should split into).</summary>
    public static int HanCount(string? name)
    {
        int n = 0;
        if (name == null) return 0;
        foreach (var ch in name)
            if (ch is >= '\u3400' and <= '\u9fff' or >= '\uf900' and <= '\ufaff') n++;
        return n;
    }

    private static bool Choose(List<HashSet<int>> counts, int index, int remaining, int[] chosen)
    {
        if (index == counts.Count) return remaining == 0;
        foreach (var c in counts[index].OrderBy(c => c))
        {
            if (c > remaining) break;
            chosen[index] = c;
            if (Choose(counts, index + 1, remaining - c, chosen)) return true;
        }
        return false;
    }

    /// <summary>Every syllable count with which the whole word splits into valid syllables.</summary>
    private static HashSet<int> Counts(string w)
    {
        var reach = new HashSet<int>[w.Length + 1];
        for (int i = 0; i <= w.Length; i++) reach[i] = new HashSet<int>();
        reach[0].Add(0);
        for (int i = 0; i < w.Length; i++)
        {
            if (reach[i].Count == 0) continue;
            for (int len = 1; len <= LongestSyllable && i + len <= w.Length; len++)
            {
                if (!s_syllables.Contains(w.Substring(i, len))) continue;
                foreach (var c in reach[i]) reach[i + len].Add(c + 1);
            }
        }
        return reach[w.Length];
    }

    /// <summary>A split of the word into exactly <paramref name="count"/> syllables, longer syllables first; null when none.</summary>
    private static List<string>? SplitWord(string w, int count)
    {
        var memo = new Dictionary<(int, int), bool>();
        var path = new List<string>();
        return Walk(0, count) ? path : null;

        bool Walk(int pos, int left)
        {
            if (pos == w.Length) return left == 0;
            if (left == 0) return false;
            if (memo.TryGetValue((pos, left), out var known) && !known) return false;
            for (int len = Math.Min(LongestSyllable, w.Length - pos); len >= 1; len--)
            {
                var syl = w.Substring(pos, len);
                if (!s_syllables.Contains(syl)) continue;
                path.Add(syl);
                if (Walk(pos + len, left - 1)) return true;
                path.RemoveAt(path.Count - 1);
            }
            memo[(pos, left)] = false;
            return false;
        }
    }
}
