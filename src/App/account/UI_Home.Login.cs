using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

public sealed partial class UI_Home
{
    private Text? _userLabel;

    /// <summary>Each opening of the home screen tries the stored login once, and keeps the login button's label current.</summary>
    public override void OnEnter()
    {
        _userLabel = Find("btn_user")?.Find("text")?.GetComponent<Text>();
        EventManager.RegisterEvent(GameEvent.UserLogin, OnUserChanged);
        EventManager.RegisterEvent(GameEvent.UserLogout, OnUserChanged);
        RefreshUserLabel();
        AutoLogin();
    }

    public override void OnExit()
    {
        EventManager.UnRegisterEvent(GameEvent.UserLogin, OnUserChanged);
        EventManager.UnRegisterEvent(GameEvent.UserLogout, OnUserChanged);
    }

    /// <summary>
    /// Logs in with the stored user id and login code ("AutoLogin"). A refusal is only logged and the
    /// stored keys stay, so the next opening tries again; a network failure shows the network toast.
    /// </summary>
    public static void AutoLogin()
    {
        if (UserManager.IsLogin) return;
        int userId = Settings.GetInt(UserManager.KeyUserId, 0);
        if (userId <= 0) return;
        var name = Settings.GetString(UserManager.KeyUserName, "");
        int loginCode = Settings.GetInt(UserManager.KeyLoginCode, 0);
        var dic = new Dictionary<string, string>
        {
            ["userid"] = userId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["login_code"] = loginCode.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        HttpComment.Call("AutoLogin", dic, answer =>
        {
            var result = Tools.GetVal(answer, "result", "");
            if (result.Length > 0)
            {
                LogMgr.LogError("自动登录失败 auto:" + result);
                return;
            }
            try
            {
                UserManager.SetUserInfo(name, userId, loginCode, Tools.GetVal(answer, "study", ""));
                LogMgr.Log($"自动登录成功：用户 {userId}");
            }
            catch (FormatException e)
            {
                LogMgr.LogError("自动登录失败 auto:学习记录无效 " + e.Message);
            }
        }, _ => Tools.MessageHint(AccountTexts.NetworkError), true);
    }

    private void OnUserChanged(GameEvent e, object? payload) => RefreshUserLabel();

    private void RefreshUserLabel()
    {
        if (!_userLabel.Exists()) return;
        _userLabel.Value = UserManager.IsLogin ? UI_MyInfo.MaskName(UserManager.mUserName ?? "") : "登录";
        _userLabel.FontSize = UserManager.IsLogin ? 15 : 18;
    }
}
