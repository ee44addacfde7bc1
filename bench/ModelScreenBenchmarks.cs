using AcuAtlas.App;
using AcuAtlas.Engine;
using BenchmarkDotNet.Attributes;

namespace AcuAtlas.Bench;

/// <summary>
/// The model screen on the packaged body, headless: one search keystroke over every record of both
/// models, opening the longest lists, and a frame of the default view while the model turns with the
/// list open (the same frame on the bare preview screen is in <see cref="FrameBenchmarks"/>).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ModelScreenBenchmarks
{
    private BenchHost? _bench;
    private UI_ModelInfo? _screen;
    private SearchIndex? _all;
    private readonly List<DB_Node> _results = new();
    private DB_Node? _bl;
    private int _k;
    private static readonly string[] s_queries = ["z", "zs", "zsl", "足三", "ST-36", "st 36", "Zúsānlǐ", "hegu", "耳中", "xin"];

    [GlobalSetup]
    public void Setup()
    {
        _bench = BenchHost.Start("screen");
        _screen = _bench.OpenModelScreen();
        _bench.Step(10);
        _all = SearchIndex.Build(Data.GetData<DB_Node>().Where(n => SearchIndex.IsSearchable(n, ModelType.None)));
        _bl = Data.FindData<DB_Node>("BL");
    }

    [GlobalCleanup]
    public void Cleanup() => _bench?.Dispose();

    [Benchmark(Description = "one search keystroke over every record of both models")]
    public int SearchKeystroke()
    {
        _all!.Search(s_queries[_k++ % s_queries.Length], _results);
        return _results.Count;
    }

    private static readonly string[] s_typed = ["S", "ST"];

    [Benchmark(Description = "one keystroke in the search panel (S, then ST: 99 results), to the next frame drawn")]
    public int SearchPanelKeystroke()
    {
        var search = _screen!.item_search!;
        if (!search.SceneObject.ActiveSelf) search.Show();
        search.mInputSouSuo!.Text = s_typed[_k++ % s_typed.Length];
        _bench!.Step();
        return search.mResults.Count;
    }

    [Benchmark(Description = "open the longest meridian list (bladder meridian, 67 rows) and lay it out")]
    public void OpenLongestList()
    {
        _screen!.SetShowList(NodeType.JingMai, _bl, null);
        _bench!.Step();
    }

    [Benchmark(Description = "open the list of every point (409 rows) and lay it out")]
    public void OpenAllPoints()
    {
        _screen!.SetShowList(NodeType.XueWei, null, null);
        _bench!.Step();
    }

    [Benchmark(Description = "one frame of the default body view turning, list open")]
    public void TurningFrameListOpen()
    {
        MainManager.mObjRole!.Transform.Rotate(new System.Numerics.Vector3(0, 1, 0), true);
        MainManager.CheckNodeShow();
        MainManager.RefreshNodePos();
        _bench!.Step();
    }
}
