using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>The outline of a rectangle (the box-selection frame): bars of <see cref="width"/> along a polyline.</summary>
public class UIDraw : BaseMeshEffect
{
    public List<Vector2> _pos_list = new();
    public Color mColor = Color.White;
    public int width = 1;

    /// <summary>The closed path p1 → (p1.x, p2.y) → p2 → (p2.x, p1.y) → p1.</summary>
    public void DrawRect(Vector2 p1, Vector2 p2)
    {
        _pos_list.Clear();
        _pos_list.Add(p1);
        _pos_list.Add(new Vector2(p1.X, p2.Y));
        _pos_list.Add(p2);
        _pos_list.Add(new Vector2(p2.X, p1.Y));
        _pos_list.Add(p1);
        Graphic?.SetVerticesDirty();
    }

    public void Clear()
    {
        _pos_list.Clear();
        Graphic?.SetVerticesDirty();
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        vh.Clear();
        if (_pos_list.Count < 2) return;
        Color32 c = mColor;
        for (int i = 1; i < _pos_list.Count; i++)
        {
            var (x0, y0) = (_pos_list[i - 1].X, _pos_list[i - 1].Y);
            var (x1, y1) = (_pos_list[i].X, _pos_list[i].Y);
            int k = vh.CurrentVertCount;
            vh.AddVert(new Vector3(x0, y0, 0), c, new Vector2(0, 0));
            vh.AddVert(new Vector3(x1, y1, 0), c, new Vector2(1, 0));
            // A horizontal edge grows upwards by the width, a vertical one to the right.
            if (x0 != x1) { y0 += width; y1 += width; }
            if (y0 != y1) { x0 += width; x1 += width; }
            vh.AddVert(new Vector3(x0, y0, 0), c, new Vector2(0, 1));
            vh.AddVert(new Vector3(x1, y1, 0), c, new Vector2(1, 1));
            vh.AddTriangle(k, k + 3, k + 1);
            vh.AddTriangle(k, k + 3, k + 2);
        }
    }
}
