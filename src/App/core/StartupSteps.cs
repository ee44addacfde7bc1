namespace AcuAtlas.App;

/// <summary>
/// The ordered, named steps of the first frame. Each step is registered explicitly; running checks
/// that every required step is there first, so a step that went missing stops the start with its
/// name instead of being skipped without a word.
/// </summary>
public sealed class StartupSteps
{
    private readonly List<(string name, VoidCall run)> _steps = new();

    public IReadOnlyList<string> Names => _steps.Select(s => s.name).ToList();

    /// <exception cref="InvalidOperationException">A step of that name is already registered.</exception>
    public StartupSteps Add(string name, VoidCall run)
    {
        if (_steps.Any(s => s.name == name)) throw new InvalidOperationException($"the start-up step \"{name}\" is registered twice");
        _steps.Add((name, run));
        return this;
    }

    /// <summary>Registers a step to run just before another one (a later subsystem's screen before the home screen).</summary>
    /// <exception cref="InvalidOperationException">The other step is not registered, or the name is taken.</exception>
    public StartupSteps InsertBefore(string before, string name, VoidCall run)
    {
        int i = _steps.FindIndex(s => s.name == before);
        if (i < 0) throw new InvalidOperationException($"the start-up step \"{before}\" is not registered, so \"{name}\" cannot go before it");
        if (_steps.Any(s => s.name == name)) throw new InvalidOperationException($"the start-up step \"{name}\" is registered twice");
        _steps.Insert(i, (name, run));
        return this;
    }

    /// <summary>Runs every step in order once all <paramref name="required"/> steps are known to be registered.</summary>
    /// <exception cref="InvalidOperationException">A required step is not registered (nothing has run then).</exception>
    public void Run(IEnumerable<string> required)
    {
        var missing = required.Where(r => _steps.All(s => s.name != r)).ToList();
        if (missing.Count > 0)
            throw new InvalidOperationException("start-up steps not registered: " + string.Join(", ", missing));
        foreach (var (_, run) in _steps) run();
    }
}
