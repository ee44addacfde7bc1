using System.Numerics;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>
/// Where the model screen's panels go. The list stays at the left edge and the tool menu at the
/// right; every other open panel is stacked into columns that grow leftwards from the tool menu,
/// the most important panel nearest to it and highest up. What is left between the list and the
/// columns is the free area, where the model is framed. When the free area would be too narrow the
/// list folds away first, then the columns narrow down to their least widths. No two panels the
/// layout places overlap. Units are the screen root's, from its lower left corner.
/// </summary>
public static class ModelScreenLayout
{
    /// <summary>The panels the layout places, most important first (the order of the columns); the pen's colours go under the tools.</summary>
    public enum Panel
    {
        Help,
        Needle,
        Detail,
        Search,
        BoxResult,
        Alpha,
        VideoTips,
        Pen,
    }

    public const float Margin = 12f;
    public const float Gap = 10f;

    /// <summary>The band at the top that holds the back button, the model's name and the hint bar.</summary>
    public const float TopBar = 72f;

    /// <summary>The tab that brings the list back, at the left edge, while the list is folded away.</summary>
    public const float ListTab = 30f;

    /// <summary>The free area is kept at least this wide while the list can still fold away.</summary>
    public const float MinFree = 280f;

    /// <summary>A panel's wish: its preferred size and the least width and height it can still be read at.</summary>
    public readonly record struct Request(Panel Panel, Vector2 Size, float MinWidth, float MinHeight);

    public sealed class Result
    {
        public readonly Dictionary<Panel, Rect> Panels = new();

        /// <summary>The list is shown (false: it folded away, or was not wanted).</summary>
        public bool ListShown;

        /// <summary>The part of the view no panel covers; the model is framed in its middle.</summary>
        public Rect Free;

        /// <summary>The hint bar in the top band.</summary>
        public Rect Tips;
    }

    /// <summary>
    /// Lays out the open panels on a screen root of <paramref name="size"/> with a tool menu of
    /// <paramref name="toolSize"/> at the right edge and, when <paramref name="listWanted"/>, the list of
    /// <paramref name="listWidth"/> at the left.
    /// </summary>
    public static Result Place(Vector2 size, Vector2 toolSize, bool listWanted, float listWidth, IReadOnlyList<Request> open)
    {
        var result = new Result();
        float w = Math.Max(1, size.X), h = Math.Max(1, size.Y);
        float top = h - TopBar, bottom = Margin;
        float columnHeight = Math.Max(1, top - bottom);
        float right = w - Margin - toolSize.X - Gap;

        var sorted = open.Where(r => r.Panel != Panel.Pen).OrderBy(r => r.Panel).ToList();
        var columns = new List<List<Request>>();
        foreach (var r in sorted)
        {
            var last = columns.Count > 0 ? columns[^1] : null;
            bool fits = last != null
                && last.Sum(x => Math.Min(x.MinHeight, x.Size.Y)) + Gap * last.Count + Math.Min(r.MinHeight, r.Size.Y) <= columnHeight;
            if (fits) last!.Add(r);
            else columns.Add(new List<Request> { r });
        }
        // The pen's colours lie under the tools, across their width.
        foreach (var r in open)
            if (r.Panel == Panel.Pen)
            {
                float toolBottom = (h - toolSize.Y) / 2;
                float ph = Math.Min(r.Size.Y, Math.Max(1, toolBottom - Gap - Margin));
                result.Panels[Panel.Pen] = new Rect(w - Margin - toolSize.X, toolBottom - Gap - ph, toolSize.X, ph);
            }

        var widths = columns.Select(c => c.Max(x => x.Size.X)).ToArray();
        var least = columns.Select(c => c.Max(x => Math.Min(x.MinWidth, x.Size.X))).ToArray();
        float ColumnsLeft() => right - widths.Sum() - Gap * Math.Max(0, widths.Length - 1);

        bool list = listWanted;
        float FreeLeft() => (list ? listWidth : ListTab) + Gap;
        if (list && ColumnsLeft() - Gap - FreeLeft() < MinFree) list = false;
        float shortBy = MinFree - (ColumnsLeft() - Gap - FreeLeft());
        if (shortBy > 0)
        {
            // Narrow every column by the same share of what it can give.
            float give = widths.Select((x, i) => x - least[i]).Sum();
            if (give > 0)
            {
                float k = Math.Min(1, shortBy / give);
                for (int i = 0; i < widths.Length; i++) widths[i] -= (widths[i] - least[i]) * k;
            }
        }

        float x0 = right;
        for (int i = 0; i < columns.Count; i++)
        {
            float cw = widths[i];
            x0 -= cw;
            PlaceColumn(result, columns[i], x0, cw, top, columnHeight);
            x0 -= Gap;
        }

        result.ListShown = list;
        float freeLeft = FreeLeft() - Gap;
        float freeRight = columns.Count > 0 ? x0 : right;
        result.Free = new Rect(freeLeft, bottom, Math.Max(0, freeRight - freeLeft), columnHeight);
        // After the back button and the model's name.
        const float tipsLeft = 344f;
        result.Tips = new Rect(tipsLeft, h - 16 - 52, Math.Max(0, Math.Min(600, w - Margin - tipsLeft)), 52);
        return result;
    }

    /// <summary>Stacks a column's panels from the top: each gets its least height, what is left goes to them in order up to their wishes.</summary>
    private static void PlaceColumn(Result result, List<Request> column, float x, float width, float top, float height)
    {
        var heights = column.Select(r => Math.Min(r.MinHeight, r.Size.Y)).ToArray();
        float spare = height - heights.Sum() - Gap * (column.Count - 1);
        for (int i = 0; i < column.Count && spare > 0; i++)
        {
            float more = Math.Min(spare, column[i].Size.Y - heights[i]);
            heights[i] += more;
            spare -= more;
        }
        float y = top;
        for (int i = 0; i < column.Count; i++)
        {
            // A panel taller than the column (a single one) is cut to it.
            float ph = Math.Min(heights[i], height);
            y -= ph;
            result.Panels[column[i].Panel] = new Rect(x, y, width, ph);
            y -= Gap;
        }
    }
}
