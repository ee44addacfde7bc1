using System.Collections.Concurrent;
using StbTrueTypeSharp;

namespace AcuAtlas.AssetBuilder.Render;

/// <summary>
/// The CJK face for text drawn into pictures, read with stb_truetype: glyph coverage bitmaps cached per size (shared
/// by all threads), single-line layout with kerning, and line wrapping for captions.
/// </summary>
public sealed unsafe class TextFont
{
    private static readonly Lazy<TextFont> s_shared = new(() =>
    {
        var (path, index) = FontFinder.FindCjk();
        return new TextFont(File.ReadAllBytes(path), index, path);
    });

    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly byte[] _data;
    private readonly float _unitsPerEm;
    private readonly object _lock = new();
    private readonly ConcurrentDictionary<(int Codepoint, int Size), Glyph> _glyphs = new();

    public static TextFont Shared => s_shared.Value;

    public string Source { get; }

    public TextFont(byte[] data, int faceIndex, string source)
    {
        _data = data;
        Source = source;
        int offset;
        fixed (byte* p = data) offset = data.Length >= 12 ? StbTrueType.stbtt_GetFontOffsetForIndex(p, faceIndex) : -1;
        if (offset < 0) throw new InvalidDataException($"\"{source}\" is not a font file (or has no face {faceIndex})");
        _info = StbTrueType.CreateFont(data, offset) ?? throw new InvalidDataException($"\"{source}\" could not be read as a font");
        _unitsPerEm = 1f / StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, 1f);
    }

    /// <summary>A glyph's coverage bitmap and its offset from the pen on the baseline (y down).</summary>
    public sealed record Glyph(int Index, int Width, int Height, int OffsetX, int OffsetY, float Advance, byte[] Coverage);

    public Glyph Get(int codepoint, float size)
    {
        int px = Math.Max(1, (int)MathF.Round(size));
        return _glyphs.GetOrAdd((codepoint, px), key =>
        {
            // stb_truetype keeps scratch state in the font info: one glyph at a time.
            lock (_lock)
            {
                float scale = key.Size / _unitsPerEm;
                int g = StbTrueType.stbtt_FindGlyphIndex(_info, key.Codepoint);
                if (g == 0 && key.Codepoint != ' ') g = StbTrueType.stbtt_FindGlyphIndex(_info, '□');
                int adv, lsb, x0, y0, x1, y1;
                StbTrueType.stbtt_GetGlyphHMetrics(_info, g, &adv, &lsb);
                StbTrueType.stbtt_GetGlyphBitmapBox(_info, g, scale, scale, &x0, &y0, &x1, &y1);
                int w = Math.Max(0, x1 - x0), h = Math.Max(0, y1 - y0);
                var bmp = new byte[w * h];
                if (w > 0 && h > 0)
                {
                    fixed (byte* p = bmp) StbTrueType.stbtt_MakeGlyphBitmap(_info, p, w, h, w, scale, scale, g);
                }
                return new Glyph(g, w, h, x0, y0, adv * scale, bmp);
            }
        });
    }

    private float Kern(Glyph a, Glyph b, float size)
    {
        lock (_lock) return StbTrueType.stbtt_GetGlyphKernAdvance(_info, a.Index, b.Index) * MathF.Round(size) / _unitsPerEm;
    }

    /// <summary>The glyphs of one line and their pen positions from the line's start.</summary>
    public IEnumerable<(Glyph Glyph, float X)> Layout(string text, float size)
    {
        float pen = 0;
        Glyph? prev = null;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value is '\n' or '\r') continue;
            var g = Get(rune.Value, size);
            if (prev != null) pen += Kern(prev, g, size);
            yield return (g, pen);
            pen += g.Advance;
            prev = g;
        }
    }

    public float Measure(string text, float size)
    {
        float end = 0;
        foreach (var (g, x) in Layout(text, size)) end = x + g.Advance;
        return end;
    }

    private const string NoLineStart = "，。、；：？！）》」』】〕…—,.;:?!)]}%·’”";

    /// <summary>
    /// Breaks text into lines no wider than <paramref name="maxWidth"/>: after any CJK character or at spaces,
    /// never putting closing punctuation at the start of a line, and at explicit line feeds.
    /// </summary>
    public List<string> Wrap(string text, float size, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            var units = Units(para);
            var line = new System.Text.StringBuilder();
            foreach (var unit in units)
            {
                string candidate = line + unit;
                if (line.Length > 0 && Measure(candidate.TrimEnd(), size) > maxWidth)
                {
                    if (NoLineStart.Contains(unit[0]))
                    {
                        // Hang the punctuation on this line rather than starting the next with it.
                        line.Append(unit);
                        continue;
                    }
                    lines.Add(line.ToString().TrimEnd());
                    line.Clear();
                    line.Append(unit.TrimStart());
                }
                else
                {
                    line.Append(unit);
                }
            }
            if (line.Length > 0 || para.Length == 0) lines.Add(line.ToString().TrimEnd());
        }
        return lines;
    }

    /// <summary>Unbreakable pieces: a CJK character, or a run of other characters up to and including a space.</summary>
    private static List<string> Units(string s)
    {
        var units = new List<string>();
        var run = new System.Text.StringBuilder();
        foreach (var rune in s.EnumerateRunes())
        {
            bool cjk = rune.Value >= 0x2E80;
            if (cjk)
            {
                if (run.Length > 0) { units.Add(run.ToString()); run.Clear(); }
                units.Add(rune.ToString());
            }
            else
            {
                run.Append(rune.ToString());
                if (rune.Value == ' ') { units.Add(run.ToString()); run.Clear(); }
            }
        }
        if (run.Length > 0) units.Add(run.ToString());
        return units;
    }

    public override string ToString() => $"{Source} ({_data.Length} bytes)";
}
