using AcuAtlas.App;
using AcuAtlas.Engine;
using BenchmarkDotNet.Attributes;

namespace AcuAtlas.Bench;

/// <summary>
/// The label placement pass of the model screen with every point of the body shown and named (each
/// copy of a point has its label): the work the screen does after its visibility pass each frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LabelBenchmarks
{
    private Host? _host;
    private string _data = "";
    private UI_ModelInfo? _screen;

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("acuatlas-labels-").FullName;
        _host = new Host(new HeadlessBackend(), new HostOptions
        {
            AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets"),
            DataPath = _data,
        });
        AppState.ResetAll();
        AppScene.Build();
        _host.Step();
        MainManager.ShowMode<UI_ModelInfo>(ModelType.RoleMan, s => _screen = s);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while ((_screen == null || UI.mUIList.Any(l => l is UI_Loading)) && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            _host.Step();
            Thread.Sleep(1);
        }
        if (_screen == null) throw new InvalidOperationException("the model screen did not open");
        _screen.RestoreShow();
        foreach (var n in Data.GetData<DB_Node>().Where(n => n.Has(NodeType.XueWei))) MainManager.ShowNode(n, false);
        for (int i = 0; i < 5; i++) _host.Step();
        _screen.SetShowName(true);
        MainManager.CheckNodeShow();
        MainManager.RefreshNodePos();
        for (int i = 0; i < 5; i++) _host.Step();
        LabelLayout.Resolve(_screen.content, null);
        int taking = LabelLayout.LastPlaced + LabelLayout.LastHidden;
        if (taking < 100) throw new InvalidOperationException($"only {taking} labels take part in the pass; shown {MainManager.mNodeList.Count}, names {MainManager.mIsShowName}, children {_screen.content!.GetChildren().Count}, active {_screen.content!.GetChildren().Count(c => c.SceneObject.ActiveSelf)}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LogMgr.Shutdown();
        _host?.Dispose();
        Directory.Delete(_data, true);
    }

    [Benchmark(Description = "label placement pass, every point of the body named")]
    public void LabelPass() => LabelLayout.Resolve(_screen!.content, null);
}
