using AcuAtlas.App;
using AcuAtlas.Engine;
using BenchmarkDotNet.Attributes;

namespace AcuAtlas.Bench;

/// <summary>
/// A needle in the packaged body, headless, with the needling view open at ST36 (skin and muscle faded, bones
/// and organs whole): one step of the needle with its contact step against every collider of the body, and the
/// trace of the parts along its line after a change of angle.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NeedleBenchmarks
{
    private Host? _host;
    private string _data = "";
    private NeedleSession? _session;
    private int _k;

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("acuatlas-needle-").FullName;
        _host = new Host(new HeadlessBackend(), new HostOptions
        {
            AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets"),
            DataPath = _data,
        });
        AppState.ResetAll();
        AppScene.Build();
        _host.Step();
        UI_ModelInfo? screen = null;
        MainManager.ShowMode<UI_ModelInfo>(ModelType.RoleMan, s => screen = s);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while ((screen == null || UI.mUIList.Any(l => l is UI_Loading)) && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            _host.Step();
            Thread.Sleep(1);
        }
        if (screen == null) throw new InvalidOperationException("the model screen did not open");
        var view = UI_Zhen.Open(Data.FindData<DB_Node>("ST36")!) ?? throw new InvalidOperationException("the needling view did not open");
        _session = view.Session;
        for (int i = 0; i < 10; i++) _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LogMgr.Shutdown();
        _host?.Dispose();
        Directory.Delete(_data, true);
    }

    [Benchmark(Description = "one needle step (0.1 cun) and the contact step against the body")]
    public void NeedleStep()
    {
        // In and out between 0.5 and 1.5 cun, so that parts are entered and left.
        int i = _k++ % 20;
        _session!.SetDepth(0.5f + (i < 10 ? i : 20 - i) * NeedleSession.StepCun);
        PhysicsSystem.Step(Scene.Active);
    }

    [Benchmark(Description = "trace the parts along the needle after a change of angle")]
    public int NeedleTrace()
    {
        _session!.Needle!.SetAngle(_k++ % 2 == 0 ? 90f : 75f, 4);
        _session.Trace();
        return _session.Path.Layers.Count;
    }
}

/// <summary>
/// One step of the needle at LU1 and GB20 with the needling view open in the packaged body: the line cast through
/// every part of the model and the report written from it (the tip's place, the bone, the parts and the warning).
/// Goal: at most 1 ms.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NeedleStepBenchmarks
{
    private Host? _host;
    private string _data = "";
    private UI_Zhen? _view;
    private int _k;

    [Params("LU1", "GB20")]
    public string Point { get; set; } = "LU1";

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("acuatlas-needle-step-").FullName;
        _host = new Host(new HeadlessBackend(), new HostOptions
        {
            AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets"),
            DataPath = _data,
        });
        AppState.ResetAll();
        AppScene.Build();
        _host.Step();
        UI_ModelInfo? screen = null;
        MainManager.ShowMode<UI_ModelInfo>(ModelType.RoleMan, s => screen = s);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while ((screen == null || UI.mUIList.Any(l => l is UI_Loading)) && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            _host.Step();
            Thread.Sleep(1);
        }
        if (screen == null) throw new InvalidOperationException("the model screen did not open");
        _view = UI_Zhen.Open(Data.FindData<DB_Node>(Point)!) ?? throw new InvalidOperationException("the needling view did not open at " + Point);
        for (int i = 0; i < 10; i++) _host.Step();
        if (_view.Session!.Path.Layers.Count < 2) throw new InvalidOperationException("the cast met nothing at " + Point);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LogMgr.Shutdown();
        _host?.Dispose();
        Directory.Delete(_data, true);
    }

    [Benchmark(Description = "one needle step: cast through the model and the report")]
    public string? Step()
    {
        var s = _view!.Session!;
        int i = _k++ % 20;
        s.Trace();
        s.SetDepth((i < 10 ? i : 20 - i) * 0.15f);
        _view.Refresh();
        return s.Warning;
    }
}

