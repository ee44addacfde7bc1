using System.Numerics;

namespace AcuAtlas.Engine.Gui;

/// <summary>Draws the caret and the selection of an input field over its text label.</summary>
public sealed class InputCaret : Graphic
{
    internal InputField? Field;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var f = Field;
        var tc = f?.textComponent;
        if (f == null || tc == null || !f.isFocused) return;
        tc.GetMesh();
        var gen = tc.cachedTextGenerator;
        float u = 1f / tc.pixelsPerUnit;
        var chars = gen.characters;
        var lines = gen.lines;
        if (chars.Count == 0 || lines.Count == 0) return;
        var (a, b) = f.Selection;
        if (b > a)
        {
            Color32 sc = f.selectionColor;
            for (int i = a; i < b && i < chars.Count; i++)
            {
                var c = chars[i];
                var ln = lines[LineOf(i, lines)];
                Image.Quad(vh, c.cursorPos.X * u, (ln.topY - ln.height) * u, (c.cursorPos.X + c.charWidth) * u, ln.topY * u, 0, 0, 0, 0, sc);
            }
        }
        if (!f.CaretVisibleNow) return;
        int ci = Math.Min(f.caretPosition, chars.Count - 1);
        var cp = chars[ci];
        var line = lines[LineOf(ci, lines)];
        float x = MathF.Round(cp.cursorPos.X) * u;
        float w = MathF.Max(1f, MathF.Round(tc.pixelsPerUnit * 1.5f)) * u;
        Image.Quad(vh, x, (line.topY - line.height) * u, x + w, line.topY * u, 0, 0, 0, 0, f.caretColor);
    }

    private static int LineOf(int index, IList<AcuAtlas.Engine.Text.UILineInfo> lines)
    {
        int l = 0;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].startCharIdx <= index) l = i;
        return l;
    }

    public override bool Raycast(Vector2 screenPoint) => false;
}
