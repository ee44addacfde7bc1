using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>
/// A text label whose glyphs can carry a drop shadow or a 4- or 8-direction outline (offset copies of each glyph
/// drawn under it) and a vertical colour gradient over each glyph. The label colour replaces the colours of the
/// generated glyphs, so colour tags inside the text do not show.
/// </summary>
public class AdvText : Text
{
    public enum Effect
    {
        None = 0,
        Shadow = 1,
        Outline = 2,
        Outline8 = 3,
    }

    private Effect _effect = Effect.None;
    private float _effectDistance = 1f;
    private Color _effectColor = Color.Black;
    private bool _gradient;
    private Color _gradientColor = Color.Black;

    /// <summary>Which copies are drawn under each glyph.</summary>
    public Effect effect { get => _effect; set { _effect = value; SetVerticesDirty(); } }

    /// <summary>Offset of the copies, in local units.</summary>
    public float effectDistance { get => _effectDistance; set { _effectDistance = float.IsFinite(value) ? value : 1f; SetVerticesDirty(); } }

    /// <summary>Colour of the copies; their alpha is multiplied by the label colour's alpha.</summary>
    public Color effectColor { get => _effectColor; set { _effectColor = value; SetVerticesDirty(); } }

    /// <summary>Colour each glyph with a vertical gradient.</summary>
    public bool gradient { get => _gradient; set { _gradient = value; SetVerticesDirty(); } }

    /// <summary>Gradient colour at the bottom of each glyph.</summary>
    public Color gradientColor { get => _gradientColor; set { _gradientColor = value; SetVerticesDirty(); } }

    private readonly UIVertex[] m_EffVerts = new UIVertex[4];
    private readonly UIVertex[] m_TempVerts = new UIVertex[4];

    /// <summary>The offsets of the copies drawn under each glyph for an effect and a distance.</summary>
    public static Vector2[] Offsets(Effect effect, float d)
    {
        float D = d * 1.414f;
        return effect switch
        {
            Effect.Shadow => [new(d, -d)],
            Effect.Outline => [new(d, -d), new(-d, -d), new(-d, d), new(d, d)],
            Effect.Outline8 => [new(d, -d), new(-d, -d), new(-d, d), new(d, d), new(D, 0), new(-D, 0), new(0, D), new(0, -D)],
            _ => [],
        };
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (Font == null) return;
        var r = GetPixelAdjustedRect();
        var gen = CachedTextGenerator;
        gen.Populate(Value, GetGenerationSettings(r.Size));
        var verts = gen.Verts;
        int n = verts.Count;
        float u = 1f / PixelsPerUnit;
        vh.Clear();
        if (n < 1) return;
        var first = new Vector2(verts[0].Position.X, verts[0].Position.Y) * u;
        var snap = PixelAdjustPoint(first) - first;
        bool useSnap = snap.LengthSquared() >= 1e-10f;
        var offsets = Offsets(effect, effectDistance);
        var label = Color;
        var copyColor = new Color(effectColor.R, effectColor.G, effectColor.B, effectColor.A * label.A);
        for (int k = 0; k + 3 < n; k += 4)
        {
            float F = 0, E = 1;
            if (gradient)
            {
                F = verts[k + 2].Position.Y;
                E = verts[k].Position.Y - F;
            }
            for (int j = 0; j < 4; j++)
            {
                var v = verts[k + j];
                float y = v.Position.Y;
                v.Position *= u;
                if (useSnap) v.Position += new Vector3(snap, 0);
                if (gradient && MathF.Abs(E) > 1e-6f)
                {
                    // From the glyph's bottom edge (gradientColor) to its top (the label colour).
                    float t = Math.Clamp((y - F) / E, 0, 1);
                    v.Color = Color.Lerp(gradientColor, label, t);
                }
                else v.Color = label;
                m_TempVerts[j] = v;
            }
            foreach (var o in offsets)
            {
                for (int j = 0; j < 4; j++)
                {
                    var c = m_TempVerts[j];
                    c.Position += new Vector3(o, 0);
                    c.Color = copyColor;
                    m_EffVerts[j] = c;
                }
                vh.AddUIVertexQuad(m_EffVerts);
            }
            vh.AddUIVertexQuad(m_TempVerts);
        }
    }
}
