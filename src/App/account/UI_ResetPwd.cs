using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>Password reset; the account field starts with the stored account name.</summary>
public class UI_ResetPwd : PasswordScreen
{
    protected override string Command => "ResetPwd";

    protected override string DoneText => AccountTexts.ResetDone;

    public override void OnNodeLoad()
    {
        base.OnNodeLoad();
        if (mInputUserName != null) mInputUserName.Text = Settings.GetString(UserManager.KeyUserName, "");
    }

    public void ResetPwd() => Submit();
}
