namespace AcuAtlas.App;

/// <summary>
/// The ordered, named steps of the first frame. Each step is registered explicitly; running checks
/// that every required step is there first, so a step that went missing stops the start with its
/// name instead of being skipped without a word.
/// </summary>
public sealed class StartupSteps
{
    // A class, not a tuple: these few calls run once per start, before anything has warmed up, and
    // collections and queries over a tuple of a string and a delegate are compiled on the spot.
    private sealed record Step(string Name, VoidCall Run);

    private readonly List<Step> _steps = new();

    public IReadOnlyList<string> Names
    {
        get
        {
            var names = new List<string>(_steps.Count);
            foreach (var s in _steps) names.Add(s.Name);
            return names;
        }
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < _steps.Count; i++)
            if (_steps[i].Name == name) return i;
        return -1;
    }

    /// <exception cref="InvalidOperationException">A step of that name is already registered.</exception>
    public StartupSteps Add(string name, VoidCall run)
    {
        if (IndexOf(name) >= 0) throw new InvalidOperationException($"the start-up step \"{name}\" is registered twice");
        _steps.Add(new Step(name, run));
        return this;
    }

    /// <summary>Registers a step to run just before another one (a later subsystem's screen before the home screen).</summary>
    /// <exception cref="InvalidOperationException">The other step is not registered, or the name is taken.</exception>
    public StartupSteps InsertBefore(string before, string name, VoidCall run)
    {
        int i = IndexOf(before);
        if (i < 0) throw new InvalidOperationException($"the start-up step \"{before}\" is not registered, so \"{name}\" cannot go before it");
        if (IndexOf(name) >= 0) throw new InvalidOperationException($"the start-up step \"{name}\" is registered twice");
        _steps.Insert(i, new Step(name, run));
        return this;
    }

    /// <summary>Runs every step in order once all <paramref name="required"/> steps are known to be registered.</summary>
    /// <exception cref="InvalidOperationException">A required step is not registered (nothing has run then).</exception>
    public void Run(IEnumerable<string> required)
    {
        var missing = new List<string>();
        foreach (var r in required)
            if (IndexOf(r) < 0) missing.Add(r);
        if (missing.Count > 0)
            throw new InvalidOperationException("start-up steps not registered: " + string.Join(", ", missing));
        foreach (var step in _steps)
        {
            step.Run();
        }
    }
}
