using System.Numerics;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.Engine.Tests.Gui;

/// <summary>A headless host with a UI root scaled from 1280×720, and helpers that drive the pointer through the input pipeline.</summary>
internal sealed class GuiFixture : IDisposable
{
    public GuiFixture(int width = 1280, int height = 720)
    {
        Host = new TestHost();
        Host.Backend.Resize(width, height);
        Root = new SceneObject("Canvas_UI", typeof(RectTransform));
        Canvas = Root.AddComponent<Canvas>();
        var scaler = Root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        Root.AddComponent<GraphicRaycaster>();
        Host.Step();
    }

    public TestHost Host { get; }
    public SceneObject Root { get; }
    public Canvas Canvas { get; }
    public InputState Input => Host.Input;

    public static RectTransform Rect(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    /// <summary>A button (image + button) centred at a position of the root, in UI units.</summary>
    public Button AddButton(string name, Vector2 pos, Vector2 size, Transform? parent = null)
    {
        var rt = Rect(name, parent ?? Root.Transform, pos, size);
        rt.SceneObject.AddComponent<Image>();
        return rt.SceneObject.AddComponent<Button>();
    }

    /// <summary>Screen pixels (bottom left) of a UI point of the root (centre origin).</summary>
    public Vector2 ToScreen(Vector2 ui) => new Vector2(Host.Backend.Width, Host.Backend.Height) / 2 + ui * Canvas.ScaleFactor;

    public void Move(Vector2 screen)
    {
        Input.SetMousePosition(screen);
        Host.Step();
    }

    public void Click(Vector2 screen, int button = 0)
    {
        Move(screen);
        Input.PressMouse(button);
        Host.Step();
        Input.ReleaseMouse(button);
        Host.Step();
    }

    public void Drag(Vector2 from, Vector2 to, int steps, bool release = true)
    {
        Move(from);
        Input.PressMouse(0);
        Host.Step();
        for (int i = 1; i <= steps; i++) Move(Vector2.Lerp(from, to, i / (float)steps));
        if (!release) return;
        Input.ReleaseMouse(0);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
