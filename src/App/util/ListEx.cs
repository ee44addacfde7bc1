namespace AcuAtlas.App;

/// <summary>A pool of spare lists of one element type; safe from any thread.</summary>
public static class ListEx<T>
{
    /// <summary>The spare lists of this run; owned by <see cref="AppState"/>.</summary>
    internal sealed class Pool
    {
        public readonly Queue<List<T>> queue = new();
    }

    /// <summary>The spare lists.</summary>
    public static Queue<List<T>> mList => AppState.Of<Pool>().queue;

    /// <summary>A spare list if there is one, otherwise a new empty list.</summary>
    public static List<T> Claim()
    {
        var q = mList;
        lock (q) return q.Count > 0 ? q.Dequeue() : new List<T>();
    }

    /// <summary>Empties the list and keeps it for the next <see cref="Claim"/>.</summary>
    public static void Release(List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var q = mList;
        lock (q)
        {
            list.Clear();
            q.Enqueue(list);
        }
    }
}
