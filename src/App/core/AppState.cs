namespace AcuAtlas.App;

/// <summary>
/// The one owner of the app's mutable state. The static managers (<see cref="MainManager"/>,
/// <see cref="NodeManager"/>, <see cref="UI"/>, <see cref="Tools"/>…) keep their static interfaces,
/// but what they hold lives in a state object of their own that they reach through
/// <see cref="Of{T}"/>. <see cref="ResetAll"/> drops every such object at once (disposing those that
/// are <see cref="IDisposable"/>), so a new run or a test starts from a clean app and nothing can be
/// forgotten.
/// </summary>
/// <remarks>
/// New state goes here: put it in a small class with a parameterless constructor (nested in the
/// manager that owns it) and read it through <c>AppState.Of&lt;TheState&gt;()</c>; never keep it in
/// a static field. Static fields are only for constants and per-call scratch buffers.
/// </remarks>
public static class AppState
{
    private static readonly object s_lock = new();
    private static readonly List<object> s_live = new();
    private static int s_generation = 1;

    /// <summary>How many times the state was reset; a state object belongs to one generation.</summary>
    public static int Generation => Volatile.Read(ref s_generation);

    /// <summary>The live state object of type <typeparamref name="T"/>, created on first use after a reset.</summary>
    public static T Of<T>() where T : class, new()
    {
        var slot = Slot<T>.Current;
        if (slot != null && slot.Generation == Volatile.Read(ref s_generation)) return slot.Value;
        return Create<T>();
    }

    private static T Create<T>() where T : class, new()
    {
        lock (s_lock)
        {
            var slot = Slot<T>.Current;
            if (slot != null && slot.Generation == s_generation) return slot.Value;
            var value = new T();
            s_live.Add(value);
            Slot<T>.Current = new Slot<T>(s_generation, value);
            return value;
        }
    }

    /// <summary>Puts the whole app back to its starting state (a new run, or a test).</summary>
    public static void ResetAll()
    {
        object[] old;
        lock (s_lock)
        {
            old = s_live.ToArray();
            s_live.Clear();
            s_generation++;
        }
        List<Exception>? errors = null;
        foreach (var state in old)
        {
            if (state is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { (errors ??= new()).Add(e); }
        }
        if (errors != null) throw new AggregateException("the app state could not be released cleanly", errors);
    }

    private sealed class Slot<T>(int generation, T value) where T : class
    {
        public static Slot<T>? Current;

        public readonly int Generation = generation;
        public readonly T Value = value;
    }
}
