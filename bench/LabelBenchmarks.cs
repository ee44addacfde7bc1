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
    private BenchHost? _bench;
    private UI_ModelInfo? _screen;

    [GlobalSetup]
    public void Setup()
    {
        _bench = BenchHost.Start("labels");
        _screen = _bench.OpenModelScreen();
        _screen.RestoreShow();
        foreach (var n in Data.GetData<DB_Node>().Where(n => n.Has(NodeType.XueWei))) MainManager.ShowNode(n, false);
        _bench.Step(5);
        _screen.SetShowName(true);
        MainManager.CheckNodeShow();
        MainManager.RefreshNodePos();
        _bench.Step(5);
        LabelLayout.Resolve(_screen.content, null);
        int taking = LabelLayout.LastPlaced + LabelLayout.LastHidden;
        if (taking < 100) throw new InvalidOperationException($"only {taking} labels take part in the pass; shown {MainManager.mNodeList.Count}, names {MainManager.mIsShowName}, children {_screen.content!.GetChildren().Count}, active {_screen.content!.GetChildren().Count(c => c.SceneObject.ActiveSelf)}");
    }

    [GlobalCleanup]
    public void Cleanup() => _bench?.Dispose();

    [Benchmark(Description = "label placement pass, every point of the body named")]
    public void LabelPass() => LabelLayout.Resolve(_screen!.content, null);
}
