namespace AcuAtlas.Engine;

/// <summary>Where frames come from and go to: a real window, or nothing at all (headless).</summary>
public interface IBackend : IDisposable
{
    string Name { get; }
    bool IsHeadless { get; }
    int Width { get; }
    int Height { get; }
    bool FullScreen { get; set; }
    Rect SafeArea { get; }
    bool ShouldClose { get; }

    void Init(HostOptions options);

    /// <summary>Feeds this frame's input into the state (the window backend reads the devices).</summary>
    void PollInput(InputState input);

    /// <summary>Seconds since the previous frame (the manual clock when headless).</summary>
    float NextDeltaTime();

    /// <summary>Seconds since start on the backend's clock.</summary>
    float RealTime { get; }

    void BeginDraw();

    void EndDraw();

    void SetTargetFrameRate(int fps);

    void SetVSync(bool on);

    /// <summary>Writes the current frame as PNG; false when the backend cannot (headless).</summary>
    bool Screenshot(string path);

    string GetClipboard();

    void SetClipboard(string text);
}

/// <summary>How the host starts.</summary>
public sealed class HostOptions
{
    public string Title { get; init; } = "AcuAtlas";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public float FixedDeltaTime { get; init; } = 1f / 30f;
    public string AssetsPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");
    public string DataPath { get; init; } = Application.DefaultDataPath("AcuAtlas");
}
