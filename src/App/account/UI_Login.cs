using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>Login with a verification code; entries to registration and password reset.</summary>
public class UI_Login : AccountScreen
{
    public static readonly Color CodeIdleColor = new Color32(29, 225, 24);

    public InputField? mInputPhone;
    public Image? m_ImgYinSi;
    public Text? mTextLocal;

    protected override InputField? AccountField => mInputPhone;

    public override void OnNodeAsset()
    {
        BindNode("input_phone", out mInputPhone);
        BindCodeRow();
        BindNode("img_yinsi", out m_ImgYinSi);
        BindNode("text_local", out mTextLocal);
        SubmitWith("btn_login", mInputPhone, mInputCode);
    }

    public override void OnNodeLoad()
    {
        if (mInputPhone != null) mInputPhone.Text = Settings.GetString(UserManager.KeyUserName, "");
        if (m_ImgYinSi != null) m_ImgYinSi.Enabled = Settings.GetInt(UserManager.KeyConsent, 0) == 1;
        if (mTextLocal != null) mTextLocal.Value = HttpDef.IsEmbedded ? "本机账号：账号保存在这台电脑上，验证码直接显示在屏幕上" : "";
        SetVerCodeDownCount(0);
    }

    /// <summary>True when the consent box is ticked; otherwise shows why nothing happens.</summary>
    public bool CheckConsent()
    {
        if (m_ImgYinSi != null && m_ImgYinSi.Enabled) return true;
        Tools.MessageHint(AccountTexts.Consent);
        return false;
    }

    public override void GetVerCode()
    {
        if (!CheckConsent()) return;
        base.GetVerCode();
    }

    public override void SetVerCodeDownCount(int t)
    {
        mGetCodeTime = t;
        if (mTextGetVerCode == null) return;
        if (t > 0)
        {
            mTextGetVerCode.Value = "重新发送（" + t.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ")";
            mTextGetVerCode.Color = Color.Black;
        }
        else
        {
            mTextGetVerCode.Value = AccountTexts.GetCode;
            mTextGetVerCode.Color = CodeIdleColor;
        }
    }

    public void Login()
    {
        if (!CheckConsent()) return;
        var name = Field(mInputPhone);
        var code = Field(mInputCode);
        if (!UserManager.CheckUserName(name, out var msg) || !UserManager.CheckVerCode(code, out msg))
        {
            Tools.MessageHint(msg);
            return;
        }
        var dic = new Dictionary<string, string>
        {
            ["type"] = "ver_code",
            ["username"] = name,
            ["pwd"] = Tools.md5(""),
            ["code"] = code,
        };
        HttpComment.Call("Login", dic, answer => OnLogin(name, answer), _ => Tools.MessageHint(AccountTexts.NetworkError), true);
    }

    private void OnLogin(string name, Dictionary<string, string> answer)
    {
        var result = Tools.GetVal(answer, "result", "");
        if (result.Length > 0)
        {
            Tools.MessageHint(result);
            return;
        }
        int userId = Tools.GetVal(answer, "user_id", 0);
        int loginCode = Tools.GetVal(answer, "login_code", 0);
        var study = Tools.GetVal(answer, "study", "");
        // A broken study list is refused before anything is stored or changed.
        try
        {
            UserManager.ParseStudy(study);
        }
        catch (FormatException e)
        {
            LogMgr.LogError("登录应答的学习记录无效：" + e.Message);
            Tools.MessageHint(AccountTexts.BadStudy);
            return;
        }
        UserManager.SaveLogin(name, userId, loginCode);
        UserManager.SetUserInfo(name, userId, loginCode, study);
        Close();
    }

    public override void OnButtonClick(string name, SceneObject obj)
    {
        switch (name)
        {
            case "btn_close":
                OnBack();
                break;
            case "btn_getcode":
                GetVerCode();
                break;
            case "btn_login":
                Login();
                break;
            case "btn_yinsi":
                if (m_ImgYinSi == null) break;
                m_ImgYinSi.Enabled = !m_ImgYinSi.Enabled;
                Settings.SetInt(UserManager.KeyConsent, m_ImgYinSi.Enabled ? 1 : 0);
                Settings.Save();
                break;
            case "btn_text_yinsi1":
            case "btn_text_yinsi2":
                OpenPrivacyPage();
                break;
            case "btn_register":
                Close();
                UI.EnterUI<UI_Register>();
                break;
            case "btn_resetpwd":
                UI.EnterUI<UI_ResetPwd>();
                break;
        }
    }

    /// <summary>Opens the privacy and service-terms page of the account server's web address in the browser.</summary>
    public static void OpenPrivacyPage()
    {
        var web = HttpDef.WEB_PATH;
        if (web.Length == 0 || !HttpDef.IsAllowed(web, out _))
        {
            Tools.MessageHint(AccountTexts.NetworkError);
            return;
        }
        var page = web + AccountTexts.PrivacyPage;
        // Without a browser to hand the page to, say where it is instead of doing nothing.
        if (!Application.OpenURL(page)) Tools.MessageHint(AccountTexts.NoBrowser + page);
    }
}
