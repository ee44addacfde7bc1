namespace AcuAtlas.App;

/// <summary>Registration; leaving it opens the login screen.</summary>
public class UI_Register : PasswordScreen
{
    protected override string Command => "RegUser";

    protected override string DoneText => AccountTexts.Registered;

    public void Register() => Submit();

    public override void OnBack()
    {
        Close();
        UI.EnterUI<UI_Login>();
    }
}
