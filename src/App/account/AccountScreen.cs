using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>
/// What the login, registration and reset screens share: the code button with its 60-second
/// countdown, the code request, and the toast that shows the code of a local account.
/// </summary>
public abstract class AccountScreen : UILayer
{
    public const int CodeWait = 60;

    public InputField? mInputCode;
    public Text? mTextGetVerCode;
    public float mGetCodeTime;
    public float __time;

    /// <summary>The account field of this screen.</summary>
    protected abstract InputField? AccountField { get; }

    public override void OnEnter() => EmbeddedServer.StartIfNeeded();

    /// <summary>Binds the code field and the code button's label.</summary>
    protected void BindCodeRow()
    {
        BindNode("input_vercode", out mInputCode);
        if (BindNode("btn_getcode", out Transform? btn) && btn != null)
            mTextGetVerCode = btn.Find("text")?.GetComponent<Text>();
    }

    protected static string Field(InputField? f) => f?.Text ?? "";

    /// <summary>Stores t and updates the code button's label.</summary>
    public abstract void SetVerCodeDownCount(int t);

    /// <summary>Asks for a verification code for the account field (after this screen's own checks).</summary>
    public virtual void GetVerCode()
    {
        if (mGetCodeTime > 0) return;
        var name = Field(AccountField);
        if (!UserManager.CheckUserName(name, out var msg))
        {
            Tools.MessageHint(msg);
            return;
        }
        HttpComment.Call("GetCode", new Dictionary<string, string> { ["username"] = name }, dic =>
        {
            var result = Tools.GetVal(dic, "result", "");
            if (result.Length > 0)
            {
                Tools.MessageHint(result);
                return;
            }
            Tools.MessageHint(AccountTexts.CodeSent, AccountTexts.DoneColor);
            if (this.Exists()) SetVerCodeDownCount(CodeWait);
            ShowLocalCode(name);
        }, _ => Tools.MessageHint(AccountTexts.NetworkError), true);
    }

    /// <summary>With the app's own server no message leaves the machine: the code is shown here, marked as a local account.</summary>
    private static void ShowLocalCode(string name)
    {
        if (!HttpDef.IsEmbedded) return;
        var code = EmbeddedServer.LastCode(name);
        if (code != null) Tools.MessageHint($"{AccountTexts.LocalAccount} · 验证码：{code}", AccountTexts.DoneColor);
    }

    public override void OnUpdate()
    {
        if (mGetCodeTime <= 0) return;
        __time += Time.DeltaTime;
        if (__time >= 1f)
        {
            __time -= 1f;
            SetVerCodeDownCount((int)mGetCodeTime - 1);
        }
    }

    public override void OnBack() => Close();
}
