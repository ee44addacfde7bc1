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

    private BenchHost? _bench;

    [GlobalSetup]
    public void Setup()
    {
        _bench = BenchHost.Start("bench-switch", fixedDeltaTime: 0.1f);
        // One load of each first, then the switches; the benchmark runs on the body.
        int total = Switches + 2;
        for (int i = 0; i < total; i++) _bench.OpenModelScreen(i % 2 == 0 ? ModelType.ErXue : ModelType.RoleMan);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Console.WriteLine($"// after {Switches} switches: {GC.GetTotalMemory(true) / 1024} KiB managed, {UI.mUIList.Count} screens, " +
                          $"{Scene.Active.Roots.Sum(r => r.GetComponentsInChildren<Transform>(true).Count)} scene objects");
    }

    [GlobalCleanup]
    public void Cleanup() => _bench?.Dispose();

    [Benchmark(Description = "30 headless frames on the model screen, packaged body", OperationsPerInvoke = Frames)]
    public int Frame()
    {
        _bench!.Step(Frames);
        return UI.mUIList.Count;
    }
}

/// <summary>One switch from the packaged body to the packaged ear and back, each until its model screen is open and idle.</summary>
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 8, invocationCount: 1)]
public class ModelSwitchTimeBenchmarks
{
    private BenchHost? _bench;

    [GlobalSetup]
    public void Setup()
    {
        _bench = BenchHost.Start("bench-switch-time");
        _bench.OpenModelScreen(ModelType.RoleMan);
    }

    [GlobalCleanup]
    public void Cleanup() => _bench?.Dispose();

    [Benchmark(Description = "switch body → ear → body, packaged models and tables")]
    public void SwitchThere()
    {
        _bench!.OpenModelScreen(ModelType.ErXue);
        _bench.OpenModelScreen(ModelType.RoleMan);
    }
}
