namespace AcuAtlas.Engine;

/// <summary>The host-owned clock. Read-only for the app; the host advances it once per frame.</summary>
public static class Time
{
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float time { get; private set; }
    public static float unscaledTime { get; private set; }
    public static float realtimeSinceStartup { get; private set; }
    public static int frameCount { get; private set; }
    public static float timeScale { get; set; } = 1f;

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = realtimeSinceStartup = 0;
        frameCount = 0;
        timeScale = 1f;
    }

    internal static void Advance(float unscaledDt, float realtime)
    {
        unscaledDeltaTime = unscaledDt;
        deltaTime = unscaledDt * timeScale;
        time += deltaTime;
        unscaledTime += unscaledDt;
        realtimeSinceStartup = realtime;
        frameCount++;
    }
}
