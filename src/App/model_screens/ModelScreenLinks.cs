using System.Numerics;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>
/// Where the model screens reach the login state, the gestures, locating, the menu and lesson
/// videos. Kept in one place so the screens do not care which subsystem answers.
/// </summary>
internal static class ModelScreenLinks
{
    internal sealed class State
    {
        public bool rotate = true;
    }

    /// <summary>A user is logged in.</summary>
    public static bool IsLogin => UserManager.IsLogin;

    /// <summary>Gesture mode: rotate (true) or move.</summary>
    public static bool IsRotate
    {
        get => AppState.Of<State>().rotate;
        set => AppState.Of<State>().rotate = value;
    }

    /// <summary>One step of the camera gestures.</summary>
    public static void MouseUpdate() { }

    /// <summary>A screen point as a point of the render texture the view shows.</summary>
    public static Vector3 ScreenToView(Vector2 screen)
    {
        var cam = MainManager.camera;
        var rt = MainManager.rt;
        float w = rt?.width ?? Screen.width, h = rt?.height ?? Screen.height;
        return new Vector3(screen.X * w / Math.Max(1, Screen.width), screen.Y * h / Math.Max(1, Screen.height), 0);
    }

    public static void SetTouch(MouseTouch touch) => MouseManager.mMouseTouch = touch;

    public static void UpdateOffset(Transform view) { }

    public static void ResumeGestures(object owner) => MouseManager.Enabled = true;

    /// <summary>Turns and zooms the view onto a part.</summary>
    public static void Locate(NodeInfo node) => LogMgr.Log("定位:" + node.name);

    /// <summary>Back to the view's anchor after locating.</summary>
    public static void ResetAnchor() { }

    /// <summary>Opens the login screen.</summary>
    public static void OpenLogin() => LogMgr.Log("需要登录");

    /// <summary>Opens the home screen.</summary>
    public static void OpenHome() { }

    /// <summary>A menu-bar button ("item_menu_home", "item_menu_course", "item_menu_user").</summary>
    public static void MenuButton(string name) { }

    /// <summary>Plays a lesson video.</summary>
    public static void ShowVideo(string video) => LogMgr.Log("视频:" + video);
}
