using System.Numerics;

namespace AcuAtlas.Engine.Text;

/// <summary>Everything the text generator needs besides the text. Extents are in UI units; output is in pixels (units × scaleFactor).</summary>
public struct TextGenerationSettings : IEquatable<TextGenerationSettings>
{
    public Font? font;
    public Color color;
    public int fontSize;
    public float lineSpacing;
    public bool richText;
    public float scaleFactor;
    public FontStyle fontStyle;
    public TextAnchor textAnchor;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    public Vector2 generationExtents;
    public Vector2 pivot;

    public static TextGenerationSettings Default(Font? font, int fontSize) => new()
    {
        font = font,
        color = Color.white,
        fontSize = fontSize,
        lineSpacing = 1f,
        richText = true,
        scaleFactor = 1f,
        textAnchor = TextAnchor.UpperLeft,
        horizontalOverflow = HorizontalWrapMode.Wrap,
        verticalOverflow = VerticalWrapMode.Overflow,
        pivot = new Vector2(0.5f, 0.5f),
    };

    public readonly bool Equals(TextGenerationSettings o) =>
        ReferenceEquals(font, o.font) && color == o.color && fontSize == o.fontSize && lineSpacing == o.lineSpacing &&
        richText == o.richText && scaleFactor == o.scaleFactor && fontStyle == o.fontStyle && textAnchor == o.textAnchor &&
        horizontalOverflow == o.horizontalOverflow && verticalOverflow == o.verticalOverflow &&
        generationExtents == o.generationExtents && pivot == o.pivot;

    public override readonly bool Equals(object? obj) => obj is TextGenerationSettings s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(font, fontSize, scaleFactor, generationExtents, textAnchor);
}
