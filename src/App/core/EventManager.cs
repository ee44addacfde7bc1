namespace AcuAtlas.App;

/// <summary>
/// The app-wide publish/subscribe channel. Delivery is immediate, on the caller's frame, in order of
/// registration; a subscriber's exception reaches the publisher and ends that dispatch.
/// </summary>
public static class EventManager
{
    /// <summary>The subscribers of one event.</summary>
    public sealed class EventInfo1
    {
        public EventInfo1(GameEvent type)
        {
            NetCmdType = type;
        }

        public GameEvent NetCmdType { get; }

        /// <summary>Subscribers in order of registration; one callback may stand more than once.</summary>
        public List<VoidCall<GameEvent, object?>> call_list { get; } = new();

        /// <summary>
        /// Calls every subscriber. The length is read again before each step, so a callback registered
        /// during the dispatch is still reached, and a removal shifts the later ones down.
        /// </summary>
        public void Exec(object? payload)
        {
            for (int i = 0; i < call_list.Count; i++)
            {
                call_list[i](NetCmdType, payload);
            }
        }
    }

    /// <summary>The subscribers of this run; owned by <see cref="AppState"/> and reset with it.</summary>
    internal sealed class State
    {
        public readonly Dictionary<GameEvent, EventInfo1> events = new();
    }

    private static Dictionary<GameEvent, EventInfo1> s_events => AppState.Of<State>().events;

    /// <summary>One entry per event that has at least one subscriber.</summary>
    public static IReadOnlyDictionary<GameEvent, EventInfo1> dic1_event => s_events;

    /// <summary>Appends a subscriber; no duplicate check, so registering twice means two calls.</summary>
    public static void RegisterEvent(GameEvent type, VoidCall<GameEvent, object?> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (!s_events.TryGetValue(type, out var info))
        {
            info = new EventInfo1(type);
            s_events.Add(type, info);
        }
        info.call_list.Add(call);
    }

    /// <summary>Removes the first registration of <paramref name="call"/>; the entry goes with its last subscriber.</summary>
    public static void UnRegisterEvent(GameEvent type, VoidCall<GameEvent, object?> call)
    {
        if (!s_events.TryGetValue(type, out var info))
        {
            LogMgr.LogError("找不到指定事件：" + type);
            return;
        }
        if (!info.call_list.Remove(call))
        {
            LogMgr.LogError("找不到当前类型事件：" + type);
            return;
        }
        if (info.call_list.Count == 0) s_events.Remove(type);
    }

    /// <summary>Calls every subscriber of <paramref name="type"/>; false when there are none.</summary>
    public static bool Notify(GameEvent type, object? payload = null)
    {
        if (!s_events.TryGetValue(type, out var info)) return false;
        info.Exec(payload);
        return true;
    }
}
