using System.Diagnostics;

namespace AcuAtlas.TestSupport;

/// <summary>Steps a host until a condition holds, failing with what was awaited when it never does.</summary>
public static class Stepping
{
    /// <summary>
    /// Calls <paramref name="step"/> (one frame, then a short sleep so loader threads can run) until
    /// <paramref name="condition"/> holds; after <paramref name="seconds"/> of wall time it throws, naming
    /// <paramref name="description"/>, so a test never goes on to fail an unrelated assertion.
    /// </summary>
    public static void StepUntil(string description, Func<bool> condition, Action step, double seconds = 30, int sleepMs = 1)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"gave up after {seconds:0.#} s waiting for {description}");
            step();
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
    }
}
