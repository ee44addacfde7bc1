using System.Numerics;
using System.Text.Json.Nodes;
using AcuAtlas.App;
using AcuAtlas.Engine;
using AcuAtlas.ModelFormat;
using AcuAtlas.TestSupport;
using BenchmarkDotNet.Attributes;

namespace AcuAtlas.Bench;

/// <summary>
/// Frame time on the model screen after many switches between the body and the ear: with the
/// model screen replaced rather than stacked, 200 switches leave the frame as fast as none. The
/// managed memory still held after the switches is written to the log of each setup.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ModelSwitchBenchmarks
{
    public const int Frames = 30;

    [Params(0, 200)]
    public int Switches { get; set; }

    private string _root = "";
    private Host? _host;

    public sealed class SwitchScreen : UILayer
    {
        public override void OnNodeLoad() => NodeManager.SetUI(this);
    }

    private static byte[] Model(string name, float radius)
    {
        var root = new ModelNode(name);
        root.Add(new ModelNode("model_main")
        {
            Mesh = Shapes.Sphere("skin", radius, 32, 20),
            Materials = [new ModelMaterial("skin", Vector4.One)],
            Extras = new JsonObject { ["collider"] = "mesh" },
        });
        return ModelFileWriter.ToBytes(root);
    }

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("acuatlas-bench-switch-").FullName;
        var assets = Path.Combine(_root, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "db"));
        Directory.CreateDirectory(Path.Combine(assets, "Model", "Role"));
        foreach (var (t, _) in Data.Tables) File.WriteAllText(Path.Combine(assets, "db", t + ".json"), "[]");
        var prefabs = Path.Combine(assets, "UIPrefabs");
        Directory.CreateDirectory(prefabs);
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "UIPrefabs")))
            File.Copy(f, Path.Combine(prefabs, Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(prefabs, "SwitchScreen.json"), """{"name": "SwitchScreen", "rect": {"stretch": true}, "components": [], "children": []}""");
        File.WriteAllBytes(Path.Combine(assets, "Model", "Role", "model_man.glb"), Model("model_man", 0.3f));
        File.WriteAllBytes(Path.Combine(assets, "Model", "Role", "model_erxue.glb"), Model("model_erxue", 0.05f));

        _host = new Host(new HeadlessBackend(), new HostOptions { AssetsPath = assets, DataPath = Path.Combine(_root, "data"), FixedDeltaTime = 0.1f });
        AppState.ResetAll();
        MainManager.ResetSceneState();
        AppScene.Build();
        _host.Step();
        // One load of each first, then the switches; the benchmark runs on the body.
        int total = Switches + 2;
        for (int i = 0; i < total; i++) Show(i % 2 == 0 ? ModelType.ErXue : ModelType.RoleMan);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Console.WriteLine($"// after {Switches} switches: {GC.GetTotalMemory(true) / 1024} KiB managed, {UI.mUIList.Count} screens, " +
                          $"{Scene.Active.Roots.Sum(r => r.GetComponentsInChildren<Transform>(true).Count)} scene objects");
    }

    private void Show(ModelType type)
    {
        SwitchScreen? screen = null;
        MainManager.ShowMode<SwitchScreen>(type, s => screen = s);
        for (int i = 0; i < 5000 && (screen == null || UI.mUIList.Any(l => l is UI_Loading)); i++)
        {
            _host!.Step();
            if (screen == null) Thread.Sleep(0);
        }
        if (screen == null) throw new InvalidOperationException("the benchmark model did not load");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        MainManager.ResetSceneState();
        LogMgr.Shutdown();
        _host?.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark(Description = "30 headless frames on the model screen", OperationsPerInvoke = Frames)]
    public int Frame()
    {
        for (int i = 0; i < Frames; i++) _host!.Step();
        return UI.mUIList.Count;
    }
}
