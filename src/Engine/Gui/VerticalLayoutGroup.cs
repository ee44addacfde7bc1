using System.Numerics;

namespace AcuAtlas.Engine.Gui;

/// <summary>Stacks the active children of its element from the top, each stretched to the width, keeping its own height.</summary>
public sealed class VerticalLayoutGroup : UIBehaviour, ILayoutGroup
{
    public float spacing { get; set; }
    /// <summary>Left, right, top, bottom.</summary>
    public Vector4 padding { get; set; }

    public float preferredHeight
    {
        get
        {
            float h = padding.Z + padding.W;
            int n = 0;
            foreach (var c in transform.GetChildren())
                if (c is RectTransform rt && c.gameObject.activeSelf) { h += ChildHeight(rt); n++; }
            return h + Math.Max(0, n - 1) * spacing;
        }
    }

    private static float ChildHeight(RectTransform rt)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        return le != null && le.preferredHeight >= 0 ? le.preferredHeight : rt.rect.height;
    }

    public void SetLayout()
    {
        float y = -padding.Z;
        foreach (var c in transform.GetChildren())
        {
            if (c is not RectTransform rt || !c.gameObject.activeSelf) continue;
            float h = ChildHeight(rt);
            rt.anchorMin = new Vector2(0, 1);
            rt.anchorMax = new Vector2(1, 1);
            rt.sizeDelta = new Vector2(-(padding.X + padding.Y), h);
            rt.anchoredPosition = new Vector2((padding.X - padding.Y) * 0.5f, y - h * (1 - rt.pivot.Y));
            y -= h + spacing;
        }
    }
}
