using AcuAtlas.Engine;

namespace AcuAtlas.App.Tests.Model;

/// <summary>The model screen stand-in: it hosts the name labels while open, as the model browser does.</summary>
public sealed class TestModelScreen : UILayer
{
    public override void OnNodeLoad() => NodeManager.SetUI(this);
}

/// <summary>The real start-up scene with the fixture models, headless.</summary>
internal sealed class ModelScene : IDisposable
{
    public ModelScene(bool withBody = true, float dt = 1f / 30f, params (string name, string json)[] tables)
    {
        H = new AppTestHost(dt);
        ModelFixtures.Install(H, withBody);
        foreach (var (name, json) in tables) H.WriteTable(name, json);
        MainManager.ResetSceneState();
        AppScene.Build();
        H.Step();
    }

    public AppTestHost H { get; }

    public int ScreensOpened { get; private set; }

    /// <summary>Shows the model and steps until its screen has opened (or gives up); null when it never opened.</summary>
    public TestModelScreen? Show(ModelType type, int maxFrames = 300)
    {
        TestModelScreen? screen = null;
        MainManager.ShowMode<TestModelScreen>(type, s => { screen = s; ScreensOpened++; });
        // Done when the screen opened, or when the loading screen closed without it (the model failed).
        StepUntil(() => screen != null || !UI.mUIList.Any(l => l is UI_Loading), maxFrames);
        return screen;
    }

    /// <summary>
    /// Steps frames until the condition holds: at least <paramref name="minFrames"/> frames unless it holds
    /// sooner, and on while a file is still being read and parsed off the main thread (up to 20 s).
    /// </summary>
    public int StepUntil(Func<bool> done, int minFrames = 300)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        while (!done() && (frames < minFrames || watch.Elapsed < TimeSpan.FromSeconds(20)))
        {
            H.Step();
            frames++;
            Thread.Sleep(1);
        }
        return frames;
    }

    public SceneObject One(string name) => Assert.Single(NodeManager.FindNode(name));

    public NodeInfo Node(string name) => One(name).GetComponent<NodeInfo>()!;

    public void Dispose()
    {
        MainManager.ResetSceneState();
        H.Dispose();
    }
}
