using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>
/// The screen manager: opens screens from their templates under the UI root, keeps the screen
/// stack (the last entry is the current screen) and closes screens again.
/// </summary>
public static class UI
{
    public const string UIPath = "UIPrefabs/";
    public const string RootName = "Canvas_UI";

    /// <summary>What the screen manager holds; owned by <see cref="AppState"/> and reset with it.</summary>
    internal sealed class State
    {
        public readonly List<UILayer> mUIList = new();
        public Canvas? canvas;
    }

    private static State S => AppState.Of<State>();

    /// <summary>The screen stack; the last entry is the current screen.</summary>
    public static List<UILayer> mUIList => S.mUIList;

    /// <summary>The UI root's surface, found by name and cached until it is destroyed.</summary>
    public static Canvas? canvas
    {
        get
        {
            var s = S;
            if (s.canvas.Exists()) return s.canvas;
            s.canvas = SceneObject.Find(RootName)?.GetComponent<Canvas>();
            return s.canvas;
        }
    }

    public static Transform? mRootUI => canvas?.Transform;

    public static int Width => (int)((mRootUI as RectTransform)?.Rect.Width ?? 0);

    public static int Height => (int)((mRootUI as RectTransform)?.Rect.Height ?? 0);

    /// <summary>Screen pixels per UI unit.</summary>
    public static float Scale => mRootUI?.LocalScale.X ?? 1f;

    /// <summary>Each component rounded to the nearest whole number, halves to the even neighbour.</summary>
    internal static Vector2 RoundVector2(Vector2 size) =>
        new(MathF.Round(size.X, MidpointRounding.ToEven), MathF.Round(size.Y, MidpointRounding.ToEven));

    /// <summary>The inset of a screen for the safe area: 80 % of each unsafe margin, in whole UI units.</summary>
    internal static (Vector2 offsetMin, Vector2 offsetMax) SafeAreaOffsets(Rect safe, int screenW, int screenH, float s)
    {
        var min = RoundVector2(new Vector2(safe.XMin / s * 0.8f, safe.YMin / s * 0.8f));
        var max = RoundVector2(new Vector2((safe.XMax - screenW) / s * 0.8f, (safe.YMax - screenH) / s * 0.8f));
        return (min, max);
    }

    /// <summary>Opens a new screen of class T; with <paramref name="ignore"/> it stays off the stack.</summary>
    /// <exception cref="InvalidOperationException">No UI root, or no template for T.</exception>
    public static T EnterUI<T>(bool ignore = false) where T : UILayer, new() => Open<T>(typeof(T).Name, ignore);

    /// <summary>Opens a new screen of class T from a template given in place of the packaged one (a built-in fallback).</summary>
    public static T EnterUIFrom<T>(SceneObject template, bool ignore = false) where T : UILayer, new()
    {
        var root = mRootUI ?? throw new InvalidOperationException($"no UI root \"{RootName}\": screens cannot be opened");
        return Place<T>(EngineObject.Instantiate(template, root), ignore);
    }

    /// <summary>Opens any template as a plain screen (for looking at templates whose screen class does not exist yet).</summary>
    internal static UILayer EnterTemplate(string name) => Open<UILayer>(name, false);

    private static T Open<T>(string templateName, bool ignore) where T : UILayer, new()
    {
        var root = mRootUI ?? throw new InvalidOperationException($"no UI root \"{RootName}\": screens cannot be opened");
        if (templateName.Contains('/') || templateName.Contains('\\') || templateName.Contains(".."))
            throw new InvalidOperationException($"\"{templateName}\" is not a template name");
        var path = UIPath + templateName;
        var obj = ResManager.LoadAndInstance(path, root)
            ?? throw new InvalidOperationException($"the screen template {path} is missing or could not be loaded (see the log)");
        return Place<T>(obj, ignore);
    }

    private static T Place<T>(SceneObject obj, bool ignore) where T : UILayer, new()
    {
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalScale = Vector3.One;
        if (obj.Transform is RectTransform rt)
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            var (omin, omax) = SafeAreaOffsets(Screen.SafeArea, Screen.Width, Screen.Height, Scale);
            rt.OffsetMin = omin;
            rt.OffsetMax = omax;
        }
        int maxDepth = 0;
        foreach (var s in mUIList)
            if (s.Exists() && s.depth > maxDepth) maxDepth = s.depth;
        var ui = obj.AddComponent<T>();
        if (obj.GetComponent<Canvas>() == null)
        {
            var c = obj.AddComponent<Canvas>();
            c.OverrideSorting = true;
        }
        if (obj.GetComponent<GraphicRaycaster>() == null) obj.AddComponent<GraphicRaycaster>();
        ui.depth = maxDepth + 100;
        foreach (var c in obj.GetComponentsInChildren<Canvas>(true)) c.SortingOrder += ui.depth;
        ui._init_ui(obj.Transform);
        if (!ignore) mUIList.Add(ui);
        ui.OnNodeLoad();
        return ui;
    }

    /// <summary>The lowest screen on the stack that is a T, or null.</summary>
    public static T? GetUI<T>() where T : UILayer
    {
        foreach (var s in mUIList)
            if (s is T t) return t;
        return null;
    }

    public static UILayer? GetCurUI() => mUIList.Count > 0 ? mUIList[^1] : null;

    public static void ExitUI(UILayer? ui)
    {
        if (ui == null) return;
        for (int i = mUIList.Count - 1; i >= 0; i--)
        {
            if (mUIList[i] != ui) continue;
            Close(ui);
            mUIList.RemoveAt(i);
            return;
        }
    }

    public static void ExitAllUI()
    {
        for (int i = mUIList.Count - 1; i >= 0; i--) Close(mUIList[i]);
        mUIList.Clear();
    }

    private static void Close(UILayer ui)
    {
        try
        {
            ui.OnExit();
        }
        finally
        {
            if (ui.Exists()) EngineObject.Destroy(ui.SceneObject);
            if (Tools.ui_message.Exists()) Tools.ui_message.DropFor(ui);
        }
    }

    /// <summary>Creates the UI root "Canvas_UI": a surface over the screen scaled from 1280×720 by the window height.</summary>
    public static Canvas CreateRoot()
    {
        var go = new SceneObject(RootName, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 1f;
        go.AddComponent<GraphicRaycaster>();
        GuiSystem.Ensure()?.ForceLayout();
        c.PlaceOnScreen();
        S.canvas = c;
        return c;
    }
}
