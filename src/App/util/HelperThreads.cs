namespace AcuAtlas.App;

/// <summary>A share of work that helper threads may take part in.</summary>
internal interface IHelpedJob
{
    /// <summary>
    /// Runs on helper <paramref name="helper"/> (1 and up); must do nothing once the job is closed, and
    /// must not throw (a job hands its faults to the caller).
    /// </summary>
    void Help(int helper);
}

/// <summary>
/// A few background threads of our own that help the calling thread with one job at a time. They
/// are woken together when a job is offered (thread-pool workers start one after another, which
/// costs a frame-time pass more than it saves), and they sleep between jobs. The job decides what
/// a helper that wakes late does: nothing, once the caller has finished and closed it.
/// </summary>
internal sealed class HelperThreads : IDisposable
{
    private readonly Thread[] _threads;
    private readonly SemaphoreSlim _wake = new(0);
    private IHelpedJob? _job;
    private volatile bool _stopping;

    public HelperThreads(int count, string name)
    {
        _threads = new Thread[Math.Max(0, count)];
        for (int i = 0; i < _threads.Length; i++)
        {
            int helper = i + 1;
            _threads[i] = new Thread(() => Loop(helper)) { IsBackground = true, Name = $"{name} {helper}" };
            _threads[i].Start();
        }
    }

    /// <summary>How many helpers there are (the caller is worker 0, the helpers 1 to Count).</summary>
    public int Count => _threads.Length;

    /// <summary>Offers the job to up to <paramref name="helpers"/> helpers and returns at once.</summary>
    public void Offer(IHelpedJob job, int helpers)
    {
        if (_stopping) return;
        Volatile.Write(ref _job, job);
        int wake = Math.Min(helpers, _threads.Length) - _wake.CurrentCount;
        if (wake > 0) _wake.Release(wake);
    }

    private void Loop(int helper)
    {
        while (true)
        {
            _wake.Wait();
            if (_stopping) return;
            Volatile.Read(ref _job)?.Help(helper);
        }
    }

    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        _job = null;
        _wake.Release(_threads.Length);
        foreach (var t in _threads) t.Join(TimeSpan.FromSeconds(2));
    }
}
