using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>Freehand pen strokes drawn with the primary pointer, as a mesh of joined quads.</summary>
public class UILineImg : BaseMeshEffect
{
    /// <summary>One stroke: its points (UI units, local to the drawing element) and colour.</summary>
    public sealed class VerInfo
    {
        public List<Vector2> mPosList = new();
        public Color mColor;
    }

    public List<VerInfo> mVerList = new();
    public List<Vector2> _pos_list = new();
    public Color mColor = Color.Red;
    public int width = 8;
    public bool mIsDraw;
    public Vector2 mTargetPos;

    protected override void Update()
    {
        mTargetPos = Input.MousePosition / UI.Scale;
        if (Input.GetMouseButtonDown(0))
        {
            mIsDraw = true;
            _pos_list = new List<Vector2>();
            mVerList.Add(new VerInfo { mPosList = _pos_list, mColor = mColor });
            AddPos();
        }
        if (Input.GetMouseButton(0)) AddPos();
        if (Input.GetMouseButtonUp(0))
        {
            mIsDraw = false;
            AddPos();
        }
    }

    private void AddPos()
    {
        _pos_list.Add(mTargetPos);
        Graphic?.SetVerticesDirty();
    }

    /// <summary>Forgets every stroke (the mesh is rebuilt when the element shows again).</summary>
    public void Clear()
    {
        mVerList.Clear();
        _pos_list.Clear();
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        vh.Clear();
        float w = width;
        Vector3 lastA = default, lastB = default;
        foreach (var stroke in mVerList)
        {
            var pts = stroke.mPosList;
            Color32 c = stroke.mColor;
            for (int i = 1; i < pts.Count; i++)
            {
                var p = pts[i - 1];
                var q = pts[i];
                var s = Side(p, q, w);
                var a = i == 1 ? new Vector3(p + s, 0) : lastA;
                var b = i == 1 ? new Vector3(p - s, 0) : lastB;
                var endA = new Vector3(q + s, 0);
                var endB = new Vector3(q - s, 0);
                AddSegment(vh, a, b, endA, endB, c);
                lastA = endA;
                lastB = endB;
            }
        }
        // The stroke being drawn follows the pointer.
        if (mIsDraw && _pos_list.Count >= 2)
        {
            var last = _pos_list[^1];
            var s = Side(last, mTargetPos, w);
            AddSegment(vh, lastA, lastB, new Vector3(mTargetPos + s, 0), new Vector3(mTargetPos - s, 0), mColor);
        }
    }

    private static Vector2 Side(Vector2 p, Vector2 q, float w)
    {
        var d = q - p;
        var n = d == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(d);
        return new Vector2(-n.Y * w, n.X * w);
    }

    private static void AddSegment(VertexHelper vh, Vector3 a, Vector3 b, Vector3 endA, Vector3 endB, Color32 c)
    {
        int k = vh.CurrentVertCount;
        vh.AddVert(a, c, new Vector2(0, 0));
        vh.AddVert(b, c, new Vector2(1, 0));
        vh.AddVert(endA, c, new Vector2(0, 1));
        vh.AddVert(endB, c, new Vector2(1, 1));
        vh.AddTriangle(k, k + 3, k + 1);
        vh.AddTriangle(k, k + 3, k + 2);
    }
}
