using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>The registration and password-reset screens: account, code, a new password twice.</summary>
public abstract class PasswordScreen : AccountScreen
{
    public InputField? mInputUserName;
    public InputField? mInputPassword;
    public InputField? mInputPassword2;

    protected override InputField? AccountField => mInputUserName;

    /// <summary>The command sent on submit.</summary>
    protected abstract string Command { get; }

    /// <summary>The toast after a successful submit.</summary>
    protected abstract string DoneText { get; }

    public override void OnNodeAsset()
    {
        BindNode("input_username", out mInputUserName);
        BindCodeRow();
        BindNode("input_password", out mInputPassword);
        BindNode("input_password2", out mInputPassword2);
        SubmitWith("btn_login", mInputUserName, mInputCode, mInputPassword, mInputPassword2);
    }

    public override void OnNodeLoad() => SetVerCodeDownCount(0);

    public override void SetVerCodeDownCount(int t)
    {
        mGetCodeTime = t;
        if (mTextGetVerCode == null) return;
        mTextGetVerCode.Value = t > 0 ? t.ToString("00", System.Globalization.CultureInfo.InvariantCulture) : AccountTexts.GetCode;
    }

    /// <summary>Checks the fields and sends the command; on success stores the account name and goes back.</summary>
    public void Submit()
    {
        var name = Field(mInputUserName);
        var pwd = Field(mInputPassword);
        var code = Field(mInputCode);
        if (!UserManager.CheckUserName(name, out var msg) || !UserManager.CheckPassword(pwd, out msg) || !UserManager.CheckVerCode(code, out msg))
        {
            Tools.MessageHint(msg);
            return;
        }
        if (Field(mInputPassword2) != pwd)
        {
            Tools.MessageHint(AccountTexts.PasswordsDiffer);
            return;
        }
        var dic = new Dictionary<string, string> { ["username"] = name, ["pwd"] = Tools.md5(pwd), ["code"] = code };
        HttpComment.Call(Command, dic, answer =>
        {
            var result = Tools.GetVal(answer, "result", "");
            if (result.Length > 0)
            {
                Tools.MessageHint(result);
                return;
            }
            Tools.MessageHint(DoneText, AccountTexts.DoneColor);
            Settings.SetString(UserManager.KeyUserName, name);
            Settings.Save();
            if (this.Exists()) OnBack();
        }, _ => Tools.MessageHint(AccountTexts.NetworkError), true);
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
                Submit();
                break;
        }
    }
}
