using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>
/// A picture-carrying text label that also draws a thin rule under its last line, from its first counted
/// glyph to its last one, at least one font size long. With <see cref="show"/> off it draws nothing.
/// </summary>
public class TextLine : ImgText
{
    private bool _show = true;
    private int _skip;

    /// <summary>When false the label draws neither its text nor the rule.</summary>
    public bool show { get => _show; set { if (_show == value) return; _show = value; SetVerticesDirty(); } }

    /// <summary>Leading glyph quads the rule does not cover.</summary>
    public int skip { get => _skip; set { value = Math.Max(0, value); if (_skip == value) return; _skip = value; SetVerticesDirty(); } }

    /// <summary>The rule of the last build in local units (x0, x1, top y), or null when none was drawn.</summary>
    public (float x0, float x1, float y)? Rule { get; private set; }

    protected override ImgInfo CreateImg()
    {
        var e = base.CreateImg();
        // Inline pictures follow the label's colour and press tint.
        var sync = e.image.SceneObject.AddComponent<UISyncColor>();
        sync.target = this;
        return e;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Rule = null;
        if (Font == null)
        {
            vh.Clear();
            return;
        }
        if (_show) base.OnPopulateMesh(vh);
        else vh.Clear();
    }

    protected override void OnMesh2(VertexHelper toFill, IList<UIVertex> verts, float p)
    {
        int n = verts.Count;
        int first = _skip * 4;
        // No counted glyph: nothing to underline.
        if (n < 4 || first + 3 >= n) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int k = first; k < first + 4; k++)
        {
            minX = MathF.Min(minX, verts[k].Position.X);
            minY = MathF.Min(minY, verts[k].Position.Y);
        }
        for (int k = n - 4; k < n; k++)
        {
            maxX = MathF.Max(maxX, verts[k].Position.X);
            maxY = MathF.Max(maxY, verts[k].Position.Y);
        }
        var gen = CachedTextGenerator;
        float y0;
        if (gen.LineCount == 0) y0 = MathF.Min(minY * p, maxY * p);
        else
        {
            var last = gen.Lines[gen.LineCount - 1];
            y0 = (last.TopY - last.Height - last.Leading) * p;
        }
        float x0 = minX * p, x1 = maxX * p;
        float len = x1 - x0;
        if (len < FontSize)
        {
            float grow = (FontSize - len) * 0.5f;
            x0 -= grow;
            x1 += grow;
        }
        x0 += 2;
        x1 -= 2;
        // The glyph atlas's white texel makes the quad a solid line in the label colour.
        var (wu, wv) = gen.Atlas.WhiteTexel;
        var uv = new Vector2(wu, wv);
        Color32 c = Color;
        Span<UIVertex> quad =
        [
            new UIVertex(new Vector3(x0, y0, 0), c, uv),
            new UIVertex(new Vector3(x0, y0 - 1, 0), c, uv),
            new UIVertex(new Vector3(x1, y0 - 1, 0), c, uv),
            new UIVertex(new Vector3(x1, y0, 0), c, uv),
        ];
        toFill.AddUIVertexQuad(quad);
        Rule = (x0, x1, y0);
    }
}
