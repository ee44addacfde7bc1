using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App.Tests.Ui;

/// <summary>
/// A headless app host with the packaged screen templates, the UI root, the timer object and a
/// tween driver, plus pointer helpers that go through the real input pipeline.
/// </summary>
internal sealed class UiHost : IDisposable
{
    private sealed class TweenDriver : Behaviour
    {
        protected override void Update() => GameAction.ActionUpdate();
    }

    public UiHost(int width = 1280, int height = 720, float dt = 1f / 30f)
    {
        App = new AppTestHost(dt);
        CopyTemplates(App.AssetsDir);
        App.Backend.Resize(width, height);
        MouseManager.InitData();
        UI.CreateRoot();
        TimeManager.InitData();
        new SceneObject("tweens").AddComponent<TweenDriver>();
        App.Step();
    }

    public AppTestHost App { get; }
    public InputState Input => App.Input;

    public IEnumerable<string> NotFoundLines => App.Lines.Where(l => l.Contains("找不到节点:"));

    private static void CopyTemplates(string assets)
    {
        var from = Path.Combine(AppTestHost.PackagedAssets, "UIPrefabs");
        var to = Path.Combine(assets, "UIPrefabs");
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*.json")) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }

    public void WriteTemplate(string name, string json) =>
        File.WriteAllText(Path.Combine(App.AssetsDir, "UIPrefabs", name + ".json"), json);

    public void Step(int frames = 1) => App.Step(frames);

    /// <summary>Runs frames for a span of app time.</summary>
    public void Run(float seconds)
    {
        float end = Time.Elapsed + seconds - 1e-4f;
        while (Time.Elapsed < end) App.Step();
    }

    public static Vector2 Center(SceneObject go)
    {
        GuiSystem.Current!.ForceLayout();
        var c = new Vector3[4];
        ((RectTransform)go.Transform).GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    public void Move(Vector2 p)
    {
        Input.SetMousePosition(p);
        Step();
    }

    /// <summary>Presses and releases the element at the centre of its rectangle.</summary>
    public void Press(SceneObject go, int button = 0)
    {
        Move(Center(go));
        Input.PressMouse(button);
        Step();
        Input.ReleaseMouse(button);
        Step();
    }

    public void KeyDown(KeyCode k)
    {
        Input.PressKey(k);
        Step();
        Input.ReleaseKey(k);
        Step();
    }

    public void Dispose()
    {
        App.Dispose();
    }
}
