using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>All running tweens, stepped once per frame.</summary>
public static class GameAction
{
    /// <summary>The tweens of this run; owned by <see cref="AppState"/> and stopped when it resets.</summary>
    internal sealed class State : IDisposable
    {
        public readonly List<Action> actions = new();

        public void Dispose()
        {
            foreach (var a in actions) a.mRunning = false;
            actions.Clear();
        }
    }

    private static List<Action> s_actions => AppState.Of<State>().actions;

    /// <summary>Running tweens in order of start.</summary>
    public static IReadOnlyList<Action> ActionList => s_actions;

    /// <summary>
    /// Starts <paramref name="action"/>, first dropping any running tween of exactly the same kind on
    /// the same object (its finish callback never runs). Returns the tween.
    /// </summary>
    public static T AddAction<T>(T action) where T : Action
    {
        ArgumentNullException.ThrowIfNull(action);
        var kind = action.GetType();
        for (int i = s_actions.Count - 1; i >= 0; i--)
        {
            var other = s_actions[i];
            if (other.mOwner == action.mOwner && other.GetType() == kind)
            {
                other.mRunning = false;
                s_actions.RemoveAt(i);
            }
        }
        action.mRunning = true;
        s_actions.Add(action);
        return action;
    }

    /// <summary>Drops <paramref name="action"/> without calling anything.</summary>
    public static void RemoveAction(Action? action)
    {
        if (action == null || !action.mRunning) return;
        action.mRunning = false;
        s_actions.Remove(action);
    }

    /// <summary>One step of every running tween, from the last started to the first.</summary>
    public static void ActionUpdate()
    {
        if (s_actions.Count == 0) return;
        float dt = Time.DeltaTime;
        // A snapshot: tweens started by a callback are first stepped next frame, and ones replaced or
        // removed by a callback are skipped.
        var snapshot = s_actions.ToArray();
        for (int i = snapshot.Length - 1; i >= 0; i--)
        {
            var action = snapshot[i];
            if (!action.mRunning) continue;
            if (!action.mOwner.Exists())
            {
                RemoveAction(action);
                continue;
            }
            try
            {
                Step(action, dt);
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
        }
    }

    private static void Step(Action action, float dt)
    {
        action.mTime += dt;
        if (action.mTime < action.mTotalTime)
        {
            action.UpdateHandle(action.mTime, action.mTotalTime);
            action.update_call?.Invoke();
            return;
        }
        // Out of the list first, so a finish callback may start the next tween of the same kind.
        RemoveAction(action);
        action.UpdateHandle(action.mTotalTime, action.mTotalTime);
        action.update_call?.Invoke();
        action.finish_call?.Invoke(action.mOwner.SceneObject);
    }

}
