using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>A thin line between two points of its element's space, ending in a small dot: a label's leader to its part.</summary>
public sealed class LeaderLine : BaseMeshEffect
{
    public Vector2 mFrom, mTo;
    public float width = 1.2f;

    public void SetLine(Vector2 from, Vector2 to)
    {
        if (mFrom == from && mTo == to) return;
        mFrom = from;
        mTo = to;
        Graphic?.SetVerticesDirty();
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        Color32 c = Graphic?.Color ?? new Color32(90, 98, 110, 220);
        vh.Clear();
        var d = mTo - mFrom;
        if (d.LengthSquared() < 1f) return;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (width / 2);
        Quad(vh, mFrom + n, mFrom - n, mTo - n, mTo + n, c);
        // The dot on the part.
        const float r = 1.6f;
        Quad(vh, mTo + new Vector2(-r, -r), mTo + new Vector2(r, -r), mTo + new Vector2(r, r), mTo + new Vector2(-r, r), c);
    }

    private static void Quad(VertexHelper vh, Vector2 a, Vector2 b, Vector2 c2, Vector2 d, Color32 c)
    {
        int k = vh.CurrentVertCount;
        vh.AddVert(new Vector3(a, 0), c, new Vector2(0, 0));
        vh.AddVert(new Vector3(b, 0), c, new Vector2(1, 0));
        vh.AddVert(new Vector3(c2, 0), c, new Vector2(1, 1));
        vh.AddVert(new Vector3(d, 0), c, new Vector2(0, 1));
        vh.AddTriangle(k, k + 1, k + 2);
        vh.AddTriangle(k, k + 2, k + 3);
    }
}
