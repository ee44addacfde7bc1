using System.Numerics;

namespace AcuAtlas.Engine.Gui;

/// <summary>Places the active children of its element in a grid of equal cells, row by row from the upper left.</summary>
public class GridLayoutGroup : UIBehaviour, ILayoutGroup
{
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }
    public enum Axis { Horizontal, Vertical }

    public Vector2 cellSize { get; set; } = new(100, 100);
    public Vector2 spacing { get; set; }
    /// <summary>Left, right, top, bottom.</summary>
    public Vector4 padding { get; set; }
    public Constraint constraint { get; set; }
    public int constraintCount { get; set; } = 2;
    public Axis startAxis { get; set; }
    /// <summary>Where the block of cells sits when it is smaller than the element (0–1 per axis, y from the top).</summary>
    public Vector2 childAlignment { get; set; }

    private readonly List<RectTransform> _children = new();

    private void CollectChildren()
    {
        _children.Clear();
        foreach (var c in transform.GetChildren())
            if (c is RectTransform rt && c.gameObject.activeSelf && c.gameObject.GetComponent<LayoutElement>() is not { ignoreLayout: true })
                _children.Add(rt);
    }

    /// <summary>Columns and rows for the current children and width.</summary>
    public (int cols, int rows) GridSize(float width, int count)
    {
        int cols, rows;
        if (constraint == Constraint.FixedColumnCount)
        {
            cols = Math.Max(1, constraintCount);
            rows = (count + cols - 1) / cols;
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            rows = Math.Max(1, constraintCount);
            cols = (count + rows - 1) / rows;
        }
        else
        {
            float avail = width - padding.X - padding.Y + spacing.X;
            cols = Math.Max(1, (int)MathF.Floor(avail / MathF.Max(1, cellSize.X + spacing.X) + 0.001f));
            rows = (count + cols - 1) / cols;
        }
        return (Math.Max(cols, 1), Math.Max(rows, 0));
    }

    public float preferredHeight
    {
        get
        {
            CollectChildren();
            var (_, rows) = GridSize(rectTransform?.rect.width ?? 0, _children.Count);
            return padding.Z + padding.W + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        }
    }

    public float preferredWidth
    {
        get
        {
            CollectChildren();
            var (cols, _) = GridSize(rectTransform?.rect.width ?? 0, _children.Count);
            cols = Math.Min(cols, Math.Max(_children.Count, 1));
            return padding.X + padding.Y + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X;
        }
    }

    public void SetLayout()
    {
        var rt = rectTransform;
        if (rt == null) return;
        CollectChildren();
        var r = rt.rect;
        var (cols, rows) = GridSize(r.width, _children.Count);
        float blockW = cols * cellSize.X + (cols - 1) * spacing.X;
        float blockH = rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        float startX = padding.X + (r.width - padding.X - padding.Y - blockW) * childAlignment.X;
        float startY = padding.Z + (r.height - padding.Z - padding.W - blockH) * childAlignment.Y;
        for (int i = 0; i < _children.Count; i++)
        {
            int col = startAxis == Axis.Horizontal ? i % cols : i / Math.Max(rows, 1);
            int row = startAxis == Axis.Horizontal ? i / cols : i % Math.Max(rows, 1);
            var c = _children[i];
            // Cells hang from the upper-left corner of the element.
            c.anchorMin = new Vector2(0, 1);
            c.anchorMax = new Vector2(0, 1);
            c.sizeDelta = cellSize;
            float x = startX + col * (cellSize.X + spacing.X) + cellSize.X * c.pivot.X;
            float y = -(startY + row * (cellSize.Y + spacing.Y) + cellSize.Y * (1 - c.pivot.Y));
            c.anchoredPosition = new Vector2(x, y);
        }
    }
}
