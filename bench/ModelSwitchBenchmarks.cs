using AcuAtlas.App;
using AcuAtlas.Engine;
using BenchmarkDotNet.Attributes;

namespace AcuAtlas.Bench;

/// <summary>
/// Frame time on the model screen with the packaged body after switches between the packaged body and ear
/// (their real tables and the real model screen): with the model screen replaced rather than stacked, the
/// switches leave the frame as fast as none. The managed memory still held after the switches is written to
/// the log of each setup.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ModelSwitchBenchmarks
{
    public const int Frames = 30;

    [Params(0, 20)]
    public int Switches { get; set; }

    private string _data = "";
    private Host? _host;

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("acuatlas-bench-switch-").FullName;
        _host = new Host(new HeadlessBackend(), new HostOptions
        {
            AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets"),
            DataPath = _data,
            FixedDeltaTime = 0.1f,
        });
        AppState.ResetAll();
        MainManager.ResetSceneState();
        AppScene.Build();
        _host.Step();
        // One load of each first, then the switches; the benchmark runs on the body.
        int total = Switches + 2;
        for (int i = 0; i < total; i++) ModelSwitching.Show(_host, i % 2 == 0 ? ModelType.ErXue : ModelType.RoleMan);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Console.WriteLine($"// after {Switches} switches: {GC.GetTotalMemory(true) / 1024} KiB managed, {UI.mUIList.Count} screens, " +
                          $"{Scene.Active.Roots.Sum(r => r.GetComponentsInChildren<Transform>(true).Count)} scene objects");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        MainManager.ResetSceneState();
        LogMgr.Shutdown();
        _host?.Dispose();
        Directory.Delete(_data, true);
    }

    [Benchmark(Description = "30 headless frames on the model screen, packaged body", OperationsPerInvoke = Frames)]
    public int Frame()
    {
        for (int i = 0; i < Frames; i++) _host!.Step();
        return UI.mUIList.Count;
    }
}

/// <summary>One switch from the packaged body to the packaged ear and back, each until its model screen is open and idle.</summary>
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 8, invocationCount: 1)]
public class ModelSwitchTimeBenchmarks
{
    private string _data = "";
    private Host? _host;

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("acuatlas-bench-switch-time-").FullName;
        _host = new Host(new HeadlessBackend(), new HostOptions { AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets"), DataPath = _data });
        AppState.ResetAll();
        MainManager.ResetSceneState();
        AppScene.Build();
        _host.Step();
        ModelSwitching.Show(_host, ModelType.RoleMan);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        MainManager.ResetSceneState();
        LogMgr.Shutdown();
        _host?.Dispose();
        Directory.Delete(_data, true);
    }

    [Benchmark(Description = "switch body → ear → body, packaged models and tables")]
    public void SwitchThere()
    {
        ModelSwitching.Show(_host!, ModelType.ErXue);
        ModelSwitching.Show(_host!, ModelType.RoleMan);
    }
}

internal static class ModelSwitching
{
    /// <summary>Opens the model screen on a model and steps until it is open and the loading screen gone.</summary>
    public static void Show(Host host, ModelType type)
    {
        UI_ModelInfo? screen = null;
        MainManager.ShowMode<UI_ModelInfo>(type, s => screen = s);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while ((screen == null || UI.mUIList.Any(l => l is UI_Loading)) && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            host.Step();
            if (screen == null) Thread.Sleep(0);
        }
        if (screen == null) throw new InvalidOperationException($"the {type} model did not load");
    }
}
