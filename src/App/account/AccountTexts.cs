using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>The fixed messages of the account screens.</summary>
public static class AccountTexts
{
    public const string NetworkError = "网络错误！请稍后重试";
    public const string CodeSent = "验证码获取成功";
    public const string GetCode = "获取验证码";
    public const string Consent = "请阅读并同意《隐私政策》和《服务协议》后再进行后续操作";
    public const string PasswordsDiffer = "两次密码输入不一致";
    public const string Registered = "注册成功";
    public const string ResetDone = "重置成功";
    public const string BadStudy = "登录失败：服务器返回的学习记录有误";
    public const string LocalAccount = "本机账号";
    /// <summary>Toast colour of a finished action (warnings keep the red of <see cref="Tools.HintRed"/>).</summary>
    public static readonly Color DoneColor = new Color32(30, 150, 123);

    public const string PrivacyPage = "faq_ysxt.html";
    /// <summary>Said with the page's address when no browser could be started.</summary>
    public const string NoBrowser = "无法打开浏览器，请在浏览器中访问：";
}
