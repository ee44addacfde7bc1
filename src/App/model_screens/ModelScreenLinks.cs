using System.Numerics;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>
/// Where the model screens reach the login state, the gestures, locating, the menu and lesson
/// videos. Kept in one place so the screens do not care which subsystem answers.
/// </summary>
internal static class ModelScreenLinks
{
    /// <summary>A user is logged in.</summary>
    public static bool IsLogin => UserManager.IsLogin;

    /// <summary>Gesture mode: rotate (true) or move.</summary>
    public static bool IsRotate
    {
        get => MouseManager.mIsRotate;
        set => MouseManager.mIsRotate = value;
    }

    /// <summary>One step of the camera gestures.</summary>
    public static void MouseUpdate() => MouseManager.MouseUpdate();

    /// <summary>A screen point as a point of the render texture the view shows.</summary>
    public static Vector3 ScreenToView(Vector2 screen) => MouseManager.UIScreenToWScreen(screen);

    public static void SetTouch(MouseTouch touch) => MouseManager.SetTouchMono(touch);

    public static void UpdateOffset(Transform view) => MouseManager.UpdateOffset(view);

    public static void SuspendGestures(object owner) => MouseManager.Suspend(owner);

    public static void ResumeGestures(object owner) => MouseManager.Resume(owner);

    /// <summary>Turns and zooms the view onto a part.</summary>
    public static void Locate(NodeInfo node) => MainManager.LocationNode(node);

    /// <summary>Back to the view's anchor after locating.</summary>
    public static void ResetAnchor() => MainManager.ResetAnchor();

    /// <summary>Opens the login screen.</summary>
    public static void OpenLogin() => MainMenu.OpenLogin();

    /// <summary>Closes every screen and opens the home screen.</summary>
    public static void OpenHome() => MainMenu.EnterMenu(MainMenu.Menu.Home);

    /// <summary>A menu-bar button ("item_menu_home", "item_menu_course", "item_menu_user").</summary>
    public static void MenuButton(string name)
    {
        switch (name)
        {
            case "item_menu_home": MainMenu.EnterMenu(MainMenu.Menu.Home); break;
            case "item_menu_course": MainMenu.EnterMenu(MainMenu.Menu.MyCourse); break;
            case "item_menu_user": MainMenu.EnterMenu(MainMenu.Menu.MyInfo); break;
        }
    }

    /// <summary>Plays a lesson video.</summary>
    public static void ShowVideo(string video) => FunManager.ShowVideo(video, null);
}
