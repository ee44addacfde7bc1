using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>
/// Delayed and repeating callbacks counted down by scaled frame time, on the scene object
/// "_time_manager". A timer tied to an owner is skipped once that owner has been destroyed.
/// </summary>
public sealed class TimeManager : Behaviour
{
    /// <summary>One pending timer.</summary>
    public sealed class EventInfo
    {
        internal EventInfo(Component mono, int id, float time, float onceTime, int count, VoidCall? call)
        {
            this.mono = mono;
            this.id = id;
            this.time = time;
            once_time = onceTime;
            this.count = count;
            this.call = call;
        }

        /// <summary>The owner; the callback runs only while it still exists.</summary>
        public Component mono { get; }

        /// <summary>Id for replacement; 0 means none.</summary>
        public int id { get; }

        /// <summary>Seconds between repeats.</summary>
        public float once_time { get; }

        /// <summary>Seconds left until the next firing.</summary>
        public float time { get; internal set; }

        public VoidCall? call { get; internal set; }

        /// <summary>Firings left for a repeating timer; 0 or 1 for a single one.</summary>
        public int count { get; internal set; }
    }

    public const string ObjectName = "_time_manager";

    /// <summary>The timers of this run; owned by <see cref="AppState"/> and reset with it.</summary>
    internal sealed class State
    {
        public TimeManager? mono;
        public readonly List<EventInfo> events = new();
    }

    private static State S => AppState.Of<State>();

    private static List<EventInfo> s_events => S.events;

    /// <summary>The instance; created on first use.</summary>
    public static TimeManager mono
    {
        get
        {
            InitData();
            return S.mono!;
        }
    }

    /// <summary>Pending timers in order of creation.</summary>
    public static IReadOnlyList<EventInfo> mEventList => s_events;

    /// <summary>The current local date and time.</summary>
    public static DateTime Now => DateTime.Now;

    /// <summary>Creates "_time_manager" with its component unless a live instance exists.</summary>
    public static void InitData()
    {
        var s = S;
        if (s.mono.Exists()) return;
        var go = new SceneObject(ObjectName);
        s.mono = go.AddComponent<TimeManager>();
    }

    /// <summary>
    /// Runs <paramref name="call"/> once after <paramref name="time"/> seconds. With an id above 0 a
    /// pending timer of that id is reused: it takes the new callback and the new delay, and its old
    /// callback never runs.
    /// </summary>
    public static void DelayExecute(float time, VoidCall? call, int id = 0)
    {
        CheckTime(time, nameof(time));
        if (id > 0)
        {
            var found = FindEvent(id);
            if (found != null)
            {
                found.call = call;
                found.time = time;
                return;
            }
        }
        s_events.Add(new EventInfo(mono, id, time, 0f, 1, call));
    }

    /// <summary>Runs <paramref name="call"/> once after <paramref name="time"/> seconds if <paramref name="owner"/> still exists then.</summary>
    public static void DelayExecute(Component owner, float time, VoidCall? call)
    {
        ArgumentNullException.ThrowIfNull(owner);
        CheckTime(time, nameof(time));
        InitData();
        s_events.Add(new EventInfo(owner, 0, time, 0f, 1, call));
    }

    /// <summary>
    /// Runs <paramref name="call"/> after <paramref name="first_time"/> seconds and then every
    /// <paramref name="once_time"/> seconds, <paramref name="count"/> times in all; each firing is
    /// skipped once <paramref name="owner"/> no longer exists.
    /// </summary>
    public static void DelayExecute(Component owner, float first_time, float once_time, int count, VoidCall? call)
    {
        ArgumentNullException.ThrowIfNull(owner);
        CheckTime(first_time, nameof(first_time));
        CheckTime(once_time, nameof(once_time));
        InitData();
        s_events.Add(new EventInfo(owner, 0, first_time, once_time, count, call));
    }

    /// <summary>The first pending timer with <paramref name="id"/>, or null.</summary>
    public static EventInfo? FindEvent(int id)
    {
        foreach (var e in s_events)
        {
            if (e.id == id) return e;
        }
        return null;
    }

    protected override void Update()
    {
        if (this != S.mono) return;
        float dt = Time.DeltaTime;
        // Backwards over the timers that exist now: ones added by a callback wait for the next frame.
        for (int i = s_events.Count - 1; i >= 0; i--)
        {
            if (i >= s_events.Count) continue;
            var e = s_events[i];
            e.time -= dt;
            if (e.time > 0f) continue;
            var call = e.call;
            if (e.count > 1)
            {
                // The overshoot carries over, so repeats do not drift.
                e.time += e.once_time;
                e.count--;
            }
            else
            {
                // Out of the list before the call: a callback that reuses this id starts a new timer.
                s_events.RemoveAt(i);
            }
            if (call == null || !e.mono.Exists()) continue;
            try
            {
                call();
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
        }
    }

    protected override void OnDestroy()
    {
        var s = S;
        if (this == s.mono) s.mono = null;
    }

    private static void CheckTime(float value, string name)
    {
        if (float.IsNaN(value) || float.IsInfinity(value))
            throw new ArgumentOutOfRangeException(name, value, "a delay must be a finite number of seconds");
    }
}
