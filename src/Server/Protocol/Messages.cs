namespace AcuAtlas.Server.Protocol;

/// <summary>The texts the server returns in "result"; the app shows them to the user as they are.</summary>
public static class Messages
{
    public const string BadRequest = "请求参数错误";
    public const string UnknownCommand = "未知的请求";
    public const string BadAccount = "帐号格式错误，请输入手机号或邮箱";
    public const string BadPassword = "密码格式错误";
    public const string BadCode = "验证码格式错误";
    public const string CodeTooSoon = "获取验证码太频繁，请{0}秒后再试";
    public const string CodeHourLimit = "该帐号获取验证码次数过多，请一小时后再试";
    public const string CodeDayLimit = "该帐号今日获取验证码次数已达上限";
    public const string CodeAddressLimit = "获取验证码次数过多，请稍后再试";
    public const string CodeWrong = "验证码错误";
    public const string CodeInvalid = "验证码错误或已过期，请重新获取";
    public const string CodeTooManyTries = "验证码错误次数过多，请重新获取";
    public const string AlreadyRegistered = "该帐号已注册，请直接登录";
    public const string NotRegistered = "该帐号尚未注册";
    public const string WrongPassword = "帐号或密码错误";
    public const string PasswordLocked = "密码错误次数过多，请一小时后再试或用验证码登录";
    public const string PasswordAddressLocked = "密码登录尝试过多，请稍后再试或用验证码登录";
    public const string LoginExpired = "登录已失效，请重新登录";
    public const string AutoLoginLocked = "自动登录尝试过多，请稍后再试";
    public const string NotLoggedIn = "请先登录";
    public const string FeedbackTooShort = "反馈内容长度小于10";
    public const string FeedbackTooLong = "反馈内容不能超过{0}字";
    public const string FeedbackDayLimit = "今日反馈次数已达上限，请明天再试";
    public const string BadLesson = "课程编号错误";
}
