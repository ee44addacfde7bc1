using System.Numerics;
using AcuAtlas.Engine.Text;
using TextFont = AcuAtlas.Engine.Text.Font;

namespace AcuAtlas.Engine.Gui;

/// <summary>
/// A text label: lays its text out in its rectangle with the text generator (at the pixel size it is
/// shown at, so glyphs stay sharp at any UI scale) and draws the glyph quads.
/// </summary>
public class Text : Graphic
{
    private static bool s_fontErrorLogged;
    private string _text = "";
    private TextFont? _font;
    private int _fontSize = 18;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vOverflow = VerticalWrapMode.Truncate;
    private FontStyle _fontStyle;
    private TextGenerator? _generator;
    private TextGenerator? _layoutGenerator;
    private float _lastPixelsPerUnit;

    public virtual string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The font; the UI font of the machine when none is set.</summary>
    public TextFont? font
    {
        get
        {
            if (_font != null) return _font;
            if (TextFont.TryGetDefault(out var f, out var error)) return f;
            if (!s_fontErrorLogged)
            {
                s_fontErrorLogged = true;
                Debug.LogError(error);
            }
            return null;
        }
        set { _font = value; SetVerticesDirty(); }
    }

    public int fontSize
    {
        get => _fontSize;
        set { if (_fontSize == value) return; _fontSize = value; SetVerticesDirty(); }
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set { if (_alignment == value) return; _alignment = value; SetVerticesDirty(); }
    }

    public float lineSpacing
    {
        get => _lineSpacing;
        set { if (_lineSpacing == value) return; _lineSpacing = value; SetVerticesDirty(); }
    }

    public bool supportRichText
    {
        get => _richText;
        set { if (_richText == value) return; _richText = value; SetVerticesDirty(); }
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => _hOverflow;
        set { if (_hOverflow == value) return; _hOverflow = value; SetVerticesDirty(); }
    }

    public VerticalWrapMode verticalOverflow
    {
        get => _vOverflow;
        set { if (_vOverflow == value) return; _vOverflow = value; SetVerticesDirty(); }
    }

    public FontStyle fontStyle
    {
        get => _fontStyle;
        set { if (_fontStyle == value) return; _fontStyle = value; SetVerticesDirty(); }
    }

    internal override bool UsesGlyphAtlas => true;

    public TextGenerator cachedTextGenerator => _generator ??= new TextGenerator();

    public TextGenerator cachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    /// <summary>Generator pixels per UI unit: the scale of the surface the label is on.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var c = canvas;
            return c != null ? c.rootCanvas.scaleFactor : 1f;
        }
    }

    protected internal override void OnCloned(CloneContext ctx)
    {
        base.OnCloned(ctx);
        _generator = null;
        _layoutGenerator = null;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        GlyphAtlas.Rebuilt += FontTextureChanged;
    }

    protected override void OnDisable()
    {
        GlyphAtlas.Rebuilt -= FontTextureChanged;
        base.OnDisable();
    }

    /// <summary>The glyph texture changed: lay out and rebuild again.</summary>
    public void FontTextureChanged()
    {
        _generator?.Invalidate();
        _layoutGenerator?.Invalidate();
        SetVerticesDirty();
    }

    protected internal override void OnLayoutPass()
    {
        var ppu = pixelsPerUnit;
        if (ppu != _lastPixelsPerUnit)
        {
            _lastPixelsPerUnit = ppu;
            SetVerticesDirty();
        }
    }

    public TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        var rt = rectTransform;
        return new TextGenerationSettings
        {
            font = font,
            color = color,
            fontSize = _fontSize,
            lineSpacing = _lineSpacing,
            richText = _richText,
            scaleFactor = pixelsPerUnit,
            fontStyle = _fontStyle,
            textAnchor = _alignment,
            horizontalOverflow = _hOverflow,
            verticalOverflow = _vOverflow,
            generationExtents = extents,
            pivot = rt?.pivot ?? new Vector2(0.5f, 0.5f),
        };
    }

    public virtual float preferredWidth
    {
        get
        {
            var s = GetGenerationSettings(Vector2.Zero);
            return cachedTextGeneratorForLayout.GetPreferredWidth(_text, s) / pixelsPerUnit;
        }
    }

    public virtual float preferredHeight
    {
        get
        {
            var s = GetGenerationSettings(new Vector2(GetPixelAdjustedRect().width, 0));
            return cachedTextGeneratorForLayout.GetPreferredHeight(_text, s) / pixelsPerUnit;
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (font == null) return;
        var r = GetPixelAdjustedRect();
        var gen = cachedTextGenerator;
        gen.Populate(_text, GetGenerationSettings(r.size));
        float u = 1f / pixelsPerUnit;
        var verts = gen.verts;
        // Shift the whole text so that its glyphs land on whole screen pixels (sharp at any position).
        var snap = Vector3.Zero;
        if (verts.Count > 0)
        {
            var first = new Vector2(verts[0].position.X, verts[0].position.Y) * u;
            var d = PixelAdjustPoint(first) - first;
            if (d.LengthSquared() >= 1e-10f) snap = new Vector3(d, 0);
        }
        for (int i = 0; i + 3 < verts.Count; i += 4)
        {
            int start = vh.currentVertCount;
            for (int k = 0; k < 4; k++)
            {
                var v = verts[i + k];
                v.position = v.position * u + snap;
                vh.AddVert(v);
            }
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }
}
