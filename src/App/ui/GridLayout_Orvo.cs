using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>Stacks the active children in one line: downwards from the top centre, or horizontally from the offset towards smaller x.</summary>
public class GridLayout_Orvo : GuiBehaviour, ILayoutGroup
{
    public bool m_IsHorizontal = true;
    public Vector2 m_offset;
    public bool IsVerticalFit;

    public void SetLayout()
    {
        float x = m_offset.X, y = m_offset.Y;
        foreach (var c in Transform.GetChildren())
        {
            if (c is not RectTransform rt || !c.SceneObject.ActiveSelf) continue;
            var anchor = m_IsHorizontal ? new Vector2(0, 0.5f) : new Vector2(0.5f, 1);
            rt.AnchorMin = anchor;
            rt.AnchorMax = anchor;
            rt.AnchoredPosition = new Vector2(x, y);
            if (m_IsHorizontal) x -= rt.Rect.Width;
            else y -= rt.Rect.Height;
        }
        if (IsVerticalFit && RectTransform is RectTransform self)
            self.SetSizeWithCurrentAnchors(1, -y);
    }
}
