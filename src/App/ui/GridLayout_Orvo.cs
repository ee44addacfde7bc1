using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>Stacks the active children in one line: downwards from the top centre, or horizontally from the offset towards smaller x.</summary>
public class GridLayout_Orvo : UIBehaviour, ILayoutGroup
{
    public bool m_IsHorizontal = true;
    public Vector2 m_offset;
    public bool IsVerticalFit;

    public void SetLayout()
    {
        float x = m_offset.X, y = m_offset.Y;
        foreach (var c in transform.GetChildren())
        {
            if (c is not RectTransform rt || !c.gameObject.activeSelf) continue;
            var anchor = m_IsHorizontal ? new Vector2(0, 0.5f) : new Vector2(0.5f, 1);
            rt.anchorMin = anchor;
            rt.anchorMax = anchor;
            rt.anchoredPosition = new Vector2(x, y);
            if (m_IsHorizontal) x -= rt.rect.width;
            else y -= rt.rect.height;
        }
        if (IsVerticalFit && rectTransform is RectTransform self)
            self.SetSizeWithCurrentAnchors(1, -y);
    }
}
