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
    public ModelScene(bool withBody = true)
    {
        H = new AppTestHost();
        ModelFixtures.Install(H, withBody);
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
        for (int i = 0; i < maxFrames && screen == null; i++)
        {
            H.Step();
            if (i % 5 == 0) Thread.Sleep(1); // the file is read off the main thread
        }
        return screen;
    }

    public GameObject One(string name) => Assert.Single(NodeManager.FindNode(name));

    public NodeInfo Node(string name) => One(name).GetComponent<NodeInfo>()!;

    public void Dispose()
    {
        MainManager.ResetSceneState();
        H.Dispose();
    }
}
