using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>The menu bar's switch, shared by the screens that carry it: home, my courses, the personal centre.</summary>
public static class MainMenu
{
    public enum Menu
    {
        Home,
        MyCourse,
        MyInfo,
    }

    public static void EnterMenu(Menu menu)
    {
        switch (menu)
        {
            case Menu.Home:
                UI.ExitAllUI();
                UI_Home.Open();
                break;
            case Menu.MyCourse:
                UI.ExitAllUI();
                UI.EnterUI<UI_MyVideo>();
                break;
            case Menu.MyInfo:
                OpenMyInfo();
                break;
        }
    }

    /// <summary>The personal centre, or the login screen over the current screens when nobody is logged in.</summary>
    public static void OpenMyInfo()
    {
        if (!UserManager.IsLogin)
        {
            OpenLogin();
            return;
        }
        UI.ExitAllUI();
        UI.EnterUI<UI_MyInfo>().InitData();
    }

    /// <summary>Opens the login screen over the current screens.</summary>
    public static void OpenLogin() => UI.EnterUI<UI_Login>();
}
