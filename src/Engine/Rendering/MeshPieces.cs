namespace AcuAtlas.Engine.Rendering;

/// <summary>
/// Cuts a triangle list into pieces that each use at most a given number of distinct vertices, keeping the
/// triangles in their order: each piece lists the source vertices it uses and its triangles as indices into
/// that list. For drawing interfaces with 16-bit indices.
/// </summary>
internal static class MeshPieces
{
    public static List<(int[] Sources, ushort[] Indices)> Cut(int[] indices, int vertexCount, int maxVertices)
    {
        if (maxVertices < 3 || maxVertices > 65535) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var pieces = new List<(int[], ushort[])>();
        var slot = new int[vertexCount];
        Array.Fill(slot, -1);
        var sources = new List<int>();
        var local = new List<ushort>();
        int triangles = indices.Length / 3;
        for (int t = 0; t < triangles; t++)
        {
            int a = indices[3 * t], b = indices[3 * t + 1], c = indices[3 * t + 2];
            int fresh = (slot[a] < 0 ? 1 : 0) + (slot[b] < 0 && b != a ? 1 : 0) + (slot[c] < 0 && c != a && c != b ? 1 : 0);
            if (sources.Count + fresh > maxVertices)
            {
                Flush();
            }
            local.Add(Slot(a));
            local.Add(Slot(b));
            local.Add(Slot(c));
        }
        if (local.Count > 0) Flush();
        return pieces;

        ushort Slot(int v)
        {
            if (slot[v] < 0)
            {
                slot[v] = sources.Count;
                sources.Add(v);
            }
            return (ushort)slot[v];
        }

        void Flush()
        {
            var src = sources.ToArray();
            pieces.Add((src, local.ToArray()));
            foreach (var v in src) slot[v] = -1;
            sources.Clear();
            local.Clear();
        }
    }
}
