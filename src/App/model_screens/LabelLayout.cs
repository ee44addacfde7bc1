using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>
/// Keeps the floating name labels from covering each other. Labels are placed in order of
/// importance (the selected part's first, then nearer parts before farther ones); a label that
/// would overlap one already placed tries a few places around its part, joined to it by a leader
/// line, and is hidden when none is free.
/// </summary>
public static class LabelLayout
{
    private const float Gap = 2f;
    private const float Cell = 64f;

    internal struct Entry
    {
        public Item_NodeInfo Item;
        public Vector2 Anchor;
        public float Depth;
        public bool Selected;
        public int Order;
    }

    /// <summary>The buffers of the passes and the counts of the last one; owned by <see cref="AppState"/>.</summary>
    internal sealed class State
    {
        public readonly List<Entry> entries = new();
        public readonly Dictionary<(int, int), List<Rect>> grid = new();
        public readonly List<List<Rect>> pool = new();
        public readonly Vector2[] candidates = new Vector2[9];
        public int placed, hidden;
    }

    /// <summary>Labels placed by the last pass, and how many were hidden for lack of room.</summary>
    public static int LastPlaced => AppState.Of<State>().placed;
    public static int LastHidden => AppState.Of<State>().hidden;

    /// <summary>Lays out every shown label under <paramref name="parent"/>.</summary>
    public static void Resolve(Transform? parent, DB_Node? selected)
    {
        var st = AppState.Of<State>();
        st.placed = st.hidden = 0;
        if (parent == null) return;
        var s_entries = st.entries;
        var s_candidates = st.candidates;
        s_entries.Clear();
        var children = parent.GetChildren();
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].SceneObject;
            if (!go.ActiveSelf) continue;
            var item = go.GetComponent<Item_NodeInfo>();
            var node = item?.mNodeInfo;
            if (item == null || !node.Exists() || !node.IsShow) continue;
            if (!AnchorOf(node, parent, out var anchor, out var depth)) continue;
            s_entries.Add(new Entry
            {
                Item = item,
                Anchor = anchor,
                Depth = depth,
                Selected = selected != null && node.db_node == selected,
                Order = i,
            });
        }
        if (s_entries.Count == 0) return;
        s_entries.Sort(static (a, b) =>
        {
            if (a.Selected != b.Selected) return a.Selected ? -1 : 1;
            int d = a.Depth.CompareTo(b.Depth);
            return d != 0 ? d : a.Order.CompareTo(b.Order);
        });
        ClearGrid(st);
        foreach (var e in s_entries)
        {
            var item = e.Item;
            var size = item.RectAt(Vector2.Zero).Size;
            Candidates(s_candidates, size);
            bool placed = false;
            // The place the label had in the last pass is tried first, so that labels keep still while the view turns.
            int last = item.mLastSlot;
            for (int k = -1; k < s_candidates.Length && !placed; k++)
            {
                int slot = k < 0 ? last : k;
                if (slot < 0 || slot >= s_candidates.Length || k >= 0 && slot == last) continue;
                var at = e.Anchor + s_candidates[slot];
                var r = item.RectAt(at);
                if (e.Selected || !Overlaps(st, r))
                {
                    Add(st, r);
                    item.Place(e.Anchor, at, false);
                    item.mLastSlot = slot;
                    placed = true;
                }
            }
            if (!placed) item.mLastSlot = -1;
            if (placed) st.placed++;
            else
            {
                item.Place(e.Anchor, e.Anchor, true);
                st.hidden++;
            }
        }
    }

    /// <summary>Every label under <paramref name="parent"/> back over its part and drawn.</summary>
    public static void Clear(Transform? parent)
    {
        if (parent == null) return;
        foreach (var c in parent.GetChildren())
        {
            var item = c.SceneObject.GetComponent<Item_NodeInfo>();
            if (item == null || !item.mIsMoved && !item.mIsCovered) continue;
            var p = item.TargetPos;
            item.Place(new Vector2(p.X, p.Y), new Vector2(p.X, p.Y), false);
        }
    }

    /// <summary>Where a part stands in the labels' parent space, as the part places its own label.</summary>
    private static bool AnchorOf(NodeInfo node, Transform parent, out Vector2 anchor, out float depth)
    {
        var sp = node.GetScreenPos();
        depth = sp.Z;
        var screen = MainManager.RenderToScreen(sp);
        var local = parent.InverseTransformPoint(new Vector3(screen.X, screen.Y, 0));
        anchor = new Vector2(MathF.Round(local.X, MidpointRounding.ToEven), MathF.Round(local.Y, MidpointRounding.ToEven));
        return float.IsFinite(anchor.X) && float.IsFinite(anchor.Y) && sp.Z >= 0;
    }

    /// <summary>Offsets of the label's pivot from its part: over it, then above, below, right, left, and farther out.</summary>
    private static void Candidates(Vector2[] s_candidates, Vector2 size)
    {
        float w = size.X, h = size.Y;
        float side = w / 2 + 6;
        s_candidates[0] = Vector2.Zero;
        s_candidates[1] = new Vector2(0, h + Gap);
        s_candidates[2] = new Vector2(0, -(1.5f * h + 2 * Gap));
        s_candidates[3] = new Vector2(side, -0.75f * h);
        s_candidates[4] = new Vector2(-side, -0.75f * h);
        s_candidates[5] = new Vector2(0, 2 * (h + Gap));
        s_candidates[6] = new Vector2(0, -(2.5f * h + 3 * Gap));
        s_candidates[7] = new Vector2(side, h * 0.5f + Gap);
        s_candidates[8] = new Vector2(-side, h * 0.5f + Gap);
    }

    private static void ClearGrid(State st)
    {
        foreach (var l in st.grid.Values)
        {
            l.Clear();
            st.pool.Add(l);
        }
        st.grid.Clear();
    }

    private static (int, int, int, int) Cells(Rect r) =>
        ((int)MathF.Floor(r.XMin / Cell), (int)MathF.Floor(r.YMin / Cell), (int)MathF.Floor(r.XMax / Cell), (int)MathF.Floor(r.YMax / Cell));

    private static bool Overlaps(State st, Rect r)
    {
        var (x0, y0, x1, y1) = Cells(r);
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
            {
                if (!st.grid.TryGetValue((x, y), out var list)) continue;
                foreach (var o in list)
                    if (r.XMin < o.XMax && r.XMax > o.XMin && r.YMin < o.YMax && r.YMax > o.YMin) return true;
            }
        return false;
    }

    private static void Add(State st, Rect r)
    {
        var (x0, y0, x1, y1) = Cells(r);
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
            {
                if (!st.grid.TryGetValue((x, y), out var list))
                {
                    if (st.pool.Count > 0)
                    {
                        list = st.pool[^1];
                        st.pool.RemoveAt(st.pool.Count - 1);
                    }
                    else list = new List<Rect>();
                    st.grid[(x, y)] = list;
                }
                list.Add(r);
            }
    }
}
