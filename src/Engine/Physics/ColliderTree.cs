using System.Numerics;

namespace AcuAtlas.Engine;

/// <summary>
/// Bounding-volume hierarchy over the world boxes of a scene's colliders, so that a ray meets only
/// the few colliders near it. Built over a set of colliders; when poses change the boxes are
/// refitted in place (the tree's shape stays), which keeps a turning model cheap.
/// </summary>
[System.Runtime.CompilerServices.SkipLocalsInit]
internal sealed class ColliderTree
{
    private const int LeafSize = 2;
    private const int StackDepth = 128;

    private struct Node
    {
        public Vector3 Min, Max;
        // Inner node: Left is the first child (the second is Left + 1), Count = 0.
        // Leaf: Left is the first slot in _items, Count the number of slots.
        public int Left, Count;
    }

    private Node[] _nodes = [];
    private int _nodeCount;
    private Collider?[] _items = [];
    private Bounds[] _boxes = [];
    private int _itemCount;

    /// <summary>Slots emptied by <see cref="Remove"/> since the last build.</summary>
    public int Removed { get; private set; }

    public int Count => _itemCount - Removed;

    /// <summary>Builds the tree over the colliders (their current world boxes).</summary>
    public void Build(IReadOnlyList<Collider> colliders)
    {
        foreach (var c in _items.AsSpan(0, _itemCount)) if (c != null) c.TreeSlot = -1;
        int n = colliders.Count;
        if (_items.Length < n)
        {
            _items = new Collider?[n];
            _boxes = new Bounds[n];
        }
        else Array.Clear(_items);
        _itemCount = n;
        Removed = 0;
        var centres = new float[3 * n];
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            _items[i] = c;
            var b = c.Bounds;
            _boxes[i] = b;
            var ctr = Usable(b) ? b.Center : Vector3.Zero;
            centres[3 * i] = ctr.X;
            centres[3 * i + 1] = ctr.Y;
            centres[3 * i + 2] = ctr.Z;
        }
        if (_nodes.Length < Math.Max(1, 2 * n)) _nodes = new Node[Math.Max(1, 2 * n)];
        _nodeCount = 1;
        if (n == 0)
        {
            _nodes[0] = new Node { Min = new Vector3(float.PositiveInfinity), Max = new Vector3(float.NegativeInfinity), Left = 0, Count = 0 };
            return;
        }
        var keys = new float[n];
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        Subdivide(0, 0, n, order, centres, keys);
        // Slots follow leaf order, so a leaf's colliders sit side by side.
        var items = new Collider?[_items.Length];
        var boxes = new Bounds[_items.Length];
        for (int i = 0; i < n; i++)
        {
            items[i] = _items[order[i]];
            boxes[i] = _boxes[order[i]];
            items[i]!.TreeSlot = i;
        }
        _items = items;
        _boxes = boxes;
        FitUp();
    }

    private void Subdivide(int nodeIndex, int first, int count, int[] order, float[] centres, float[] keys, int depth = 0)
    {
        ref var node = ref _nodes[nodeIndex];
        if (count <= LeafSize)
        {
            node.Left = first;
            node.Count = count;
            return;
        }
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        for (int i = first; i < first + count; i++)
        {
            int k = order[i];
            var c = new Vector3(centres[3 * k], centres[3 * k + 1], centres[3 * k + 2]);
            lo = Vector3.Min(lo, c);
            hi = Vector3.Max(hi, c);
        }
        var ext = hi - lo;
        int leftCount = depth < 40 ? SahSplit(first, count, order, centres, lo, ext) : -1;
        if (leftCount < 0)
        {
            // Median along the widest axis when the boxes cannot be told apart.
            int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
            for (int i = first; i < first + count; i++) keys[i] = centres[3 * order[i] + axis];
            Array.Sort(keys, order, first, count);
            leftCount = count / 2;
        }
        int left = _nodeCount;
        _nodeCount += 2;
        node.Left = left;
        node.Count = 0;
        Subdivide(left, first, leftCount, order, centres, keys, depth + 1);
        Subdivide(left + 1, first + leftCount, count - leftCount, order, centres, keys, depth + 1);
    }

    private const int Bins = 16;

    private static float Area(Vector3 e) => e.X * e.Y + e.Y * e.Z + e.Z * e.X;

    /// <summary>
    /// Binned surface-area split of the range by box centres: a ray then meets few boxes besides the
    /// ones it crosses, even where large boxes (skin, muscles) and small ones (points) mix. Sorts the
    /// range in place and gives the size of its first part, or -1 when no plane divides it.
    /// </summary>
    private int SahSplit(int first, int count, int[] order, float[] centres, Vector3 lo, Vector3 ext)
    {
        Span<int> binCount = stackalloc int[Bins];
        Span<Vector3> binMin = stackalloc Vector3[Bins];
        Span<Vector3> binMax = stackalloc Vector3[Bins];
        Span<float> rightArea = stackalloc float[Bins];
        Span<int> rightCount = stackalloc int[Bins];
        float bestCost = float.PositiveInfinity;
        int bestAxis = -1, bestPlane = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            float len = axis == 0 ? ext.X : axis == 1 ? ext.Y : ext.Z;
            if (!(len > 1e-12f)) continue;
            float start = axis == 0 ? lo.X : axis == 1 ? lo.Y : lo.Z;
            float scale = Bins / len;
            binCount.Clear();
            binMin.Fill(new Vector3(float.PositiveInfinity));
            binMax.Fill(new Vector3(float.NegativeInfinity));
            for (int i = first; i < first + count; i++)
            {
                int k = order[i];
                int bin = BinOf(centres[3 * k + axis], start, scale);
                binCount[bin]++;
                var b = _boxes[k];
                if (!Usable(b)) continue;
                binMin[bin] = Vector3.Min(binMin[bin], b.Min);
                binMax[bin] = Vector3.Max(binMax[bin], b.Max);
            }
            var rmin = new Vector3(float.PositiveInfinity);
            var rmax = new Vector3(float.NegativeInfinity);
            int rc = 0;
            for (int k = Bins - 1; k > 0; k--)
            {
                rc += binCount[k];
                rmin = Vector3.Min(rmin, binMin[k]);
                rmax = Vector3.Max(rmax, binMax[k]);
                rightCount[k] = rc;
                rightArea[k] = rmax.X >= rmin.X ? Area(rmax - rmin) : 0f;
            }
            var lmin = new Vector3(float.PositiveInfinity);
            var lmax = new Vector3(float.NegativeInfinity);
            int lc = 0;
            for (int k = 0; k < Bins - 1; k++)
            {
                lc += binCount[k];
                lmin = Vector3.Min(lmin, binMin[k]);
                lmax = Vector3.Max(lmax, binMax[k]);
                if (lc == 0 || rightCount[k + 1] == 0) continue;
                float cost = lc * (lmax.X >= lmin.X ? Area(lmax - lmin) : 0f) + rightCount[k + 1] * rightArea[k + 1];
                if (cost < bestCost) { bestCost = cost; bestAxis = axis; bestPlane = k; }
            }
        }
        if (bestAxis < 0) return -1;
        float bstart = bestAxis == 0 ? lo.X : bestAxis == 1 ? lo.Y : lo.Z;
        float bscale = Bins / (bestAxis == 0 ? ext.X : bestAxis == 1 ? ext.Y : ext.Z);
        int l = first, r = first + count - 1;
        while (l <= r)
        {
            if (BinOf(centres[3 * order[l] + bestAxis], bstart, bscale) <= bestPlane) l++;
            else
            {
                (order[l], order[r]) = (order[r], order[l]);
                r--;
            }
        }
        int leftCount = l - first;
        return leftCount == 0 || leftCount == count ? -1 : leftCount;
    }

    private static int BinOf(float v, float start, float scale)
    {
        int bin = (int)((v - start) * scale);
        return bin < 0 ? 0 : bin >= Bins ? Bins - 1 : bin;
    }

    /// <summary>Takes every collider's current box and refits the inner boxes around them.</summary>
    public void Refit()
    {
        for (int i = 0; i < _itemCount; i++)
            if (_items[i] is { } c) _boxes[i] = c.Bounds;
        FitUp();
    }

    /// <summary>Empties the collider's slot; it is met no more.</summary>
    public void Remove(Collider c)
    {
        int slot = c.TreeSlot;
        if (slot < 0 || slot >= _itemCount || !ReferenceEquals(_items[slot], c)) return;
        _items[slot] = null;
        c.TreeSlot = -1;
        Removed++;
    }

    // Children always come after their parent, so one backward pass fits every box from the leaves up.
    private void FitUp()
    {
        for (int i = _nodeCount - 1; i >= 0; i--)
        {
            ref var node = ref _nodes[i];
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            if (node.Count > 0)
            {
                for (int s = node.Left; s < node.Left + node.Count; s++)
                {
                    if (_items[s] == null || !Usable(_boxes[s])) continue;
                    min = Vector3.Min(min, _boxes[s].Min);
                    max = Vector3.Max(max, _boxes[s].Max);
                }
            }
            else
            {
                ref var l = ref _nodes[node.Left];
                ref var r = ref _nodes[node.Left + 1];
                min = Vector3.Min(l.Min, r.Min);
                max = Vector3.Max(l.Max, r.Max);
            }
            node.Min = min;
            node.Max = max;
        }
    }

    /// <summary>A box that can be met: not empty and finite (a broken pose must not spoil its neighbours).</summary>
    private static bool Usable(in Bounds b) =>
        !b.IsEmpty && float.IsFinite(b.Min.X) && float.IsFinite(b.Min.Y) && float.IsFinite(b.Min.Z)
        && float.IsFinite(b.Max.X) && float.IsFinite(b.Max.Y) && float.IsFinite(b.Max.Z);

    /// <summary>
    /// Visits the colliders whose box the ray enters within the current limit, nearer boxes first.
    /// The visitor gets the collider and may lower the limit (the nearest hit so far); returning
    /// false stops the walk, and then the walk gives false.
    /// </summary>
    public bool Walk<TVisitor>(in Ray ray, Vector3 inv, ref float limit, ref TVisitor visitor) where TVisitor : struct, IColliderVisitor
    {
        if (_itemCount == 0) return true;
        var origin = ray.Origin;
        if (!Bounds.SlabTest(_nodes[0].Min, _nodes[0].Max, origin, inv, limit, out float t0)) return true;
        Span<int> stack = stackalloc int[StackDepth];
        Span<float> entry = stackalloc float[StackDepth];
        int sp = 0;
        stack[sp] = 0;
        entry[sp++] = t0;
        while (sp > 0)
        {
            sp--;
            if (entry[sp] > limit) continue;
            ref var node = ref _nodes[stack[sp]];
            if (node.Count > 0)
            {
                for (int s = node.Left; s < node.Left + node.Count; s++)
                {
                    var c = _items[s];
                    if (c == null) continue;
                    ref var b = ref _boxes[s];
                    if (!Bounds.SlabTest(b.Min, b.Max, origin, inv, limit, out _)) continue;
                    if (!visitor.Visit(c, ref limit)) return false;
                }
                continue;
            }
            ref var ln = ref _nodes[node.Left];
            ref var rn = ref _nodes[node.Left + 1];
            bool hl = Bounds.SlabTest(ln.Min, ln.Max, origin, inv, limit, out float tl);
            bool hr = Bounds.SlabTest(rn.Min, rn.Max, origin, inv, limit, out float tr);
            TraversalStack.PushNearFirst(stack, entry, ref sp, node.Left, hl, tl, hr, tr, "collider tree");
        }
        return true;
    }
}

/// <summary>What a walk of the collider tree does with each collider it meets.</summary>
internal interface IColliderVisitor
{
    bool Visit(Collider c, ref float limit);
}
