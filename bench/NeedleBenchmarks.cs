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
    private BenchHost? _bench;
    private NeedleSession? _session;
    private int _k;

    [GlobalSetup]
    public void Setup()
    {
        _bench = BenchHost.Start("needle");
        _bench.OpenModelScreen();
        var view = UI_Zhen.Open(Data.FindData<DB_Node>("ST36")!) ?? throw new InvalidOperationException("the needling view did not open");
        _session = view.Session;
        _bench.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _bench?.Dispose();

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
    private BenchHost? _bench;
    private UI_Zhen? _view;
    private int _k;

    [Params("LU1", "GB20")]
    public string Point { get; set; } = "LU1";

    [GlobalSetup]
    public void Setup()
    {
        _bench = BenchHost.Start("needle-step");
        _bench.OpenModelScreen();
        _view = UI_Zhen.Open(Data.FindData<DB_Node>(Point)!) ?? throw new InvalidOperationException("the needling view did not open at " + Point);
        _bench.Step(10);
        if (_view.Session!.Path.Layers.Count < 2) throw new InvalidOperationException("the cast met nothing at " + Point);
    }

    [GlobalCleanup]
    public void Cleanup() => _bench?.Dispose();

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

