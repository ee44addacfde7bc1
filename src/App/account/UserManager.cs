using System.Text.Json;
using System.Text.Json.Serialization;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>
/// Who is logged in and which lessons that user has finished; the account field checks; the
/// settings keys that keep a login across starts. The login code is a credential: it lives only
/// here and under "login_code", and is never logged or shown.
/// </summary>
public static class UserManager
{
    public const string KeyUserId = "user_id";
    public const string KeyLoginCode = "login_code";
    public const string KeyUserName = "username";
    public const string KeyRemember = "login_jizhu";
    public const string KeyConsent = "is_show_yinsi";

    /// <summary>One entry of the study list the server returns in "study".</summary>
    public sealed class StudyInfo
    {
        [JsonPropertyName("id")]
        public int id { get; set; }

        [JsonPropertyName("type")]
        public int type { get; set; }
    }

    /// <summary>The login of this run; owned by <see cref="AppState"/> and reset with it.</summary>
    internal sealed class State
    {
        public string? userName;
        public int userId;
        public int loginCode;
        public readonly HashSet<string> study = new(StringComparer.Ordinal);
    }

    private static State S => AppState.Of<State>();

    /// <summary>The logged-in account name (phone number or e-mail address as typed); none after a logout.</summary>
    public static string? mUserName { get => S.userName; set => S.userName = value; }

    /// <summary>The user id issued by the server; 0 when nobody is logged in.</summary>
    public static int mUserID { get => S.userId; set => S.userId = value; }

    /// <summary>The login code issued at login: a credential, never logged or shown.</summary>
    public static int mLoginCode { get => S.loginCode; set => S.loginCode = value; }

    /// <summary>Ids of the lessons the user has watched to the end.</summary>
    public static HashSet<string> m_StudyList => S.study;

    public static bool IsLogin => mUserID > 0;

    /// <summary>
    /// Replaces the login state and publishes the login or logout event. A study text that is not a
    /// JSON array of study entries is refused before anything changes.
    /// </summary>
    /// <exception cref="FormatException">The study text is not a JSON array of objects with integer "id" and "type".</exception>
    public static void SetUserInfo(string? username, int userid, int logincode, string? study)
    {
        var finished = ParseStudy(study);
        mUserName = username;
        mUserID = userid;
        mLoginCode = logincode;
        EventManager.Notify(userid > 0 ? GameEvent.UserLogin : GameEvent.UserLogout);
        if (finished == null) m_StudyList.Clear();
        else m_StudyList.UnionWith(finished);
    }

    /// <summary>The ids of finished lessons in a study text; null for an empty text.</summary>
    /// <exception cref="FormatException">Not a JSON array of study entries.</exception>
    public static List<string>? ParseStudy(string? study)
    {
        if (string.IsNullOrEmpty(study)) return null;
        List<StudyInfo?>? list;
        try
        {
            list = JsonSerializer.Deserialize<List<StudyInfo?>>(study);
        }
        catch (JsonException e)
        {
            throw new FormatException("the study list is not a JSON array of {id, type} objects: " + e.Message, e);
        }
        if (list == null || list.Any(s => s == null)) throw new FormatException("the study list is not a JSON array of {id, type} objects");
        return list.Where(s => s!.type == 1).Select(s => s!.id.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
    }

    public static void AddStudy(string course_id) => m_StudyList.Add(course_id);

    public static bool CheckStudy(string course_id) => m_StudyList.Contains(course_id);

    public static bool CheckUserName(string? username, out string result)
    {
        result = "";
        if (string.IsNullOrEmpty(username))
        {
            result = "帐号不能为空";
            return false;
        }
        if (username.Contains('@')) return true;
        foreach (var c in username)
        {
            if (!"0123456789+".Contains(c))
            {
                result = "手机号输入错误";
                return false;
            }
        }
        return true;
    }

    public static bool CheckPassword(string? pwd, out string result)
    {
        result = "";
        if (string.IsNullOrEmpty(pwd))
        {
            result = "密码不能为空";
            return false;
        }
        if (pwd.Length is >= 4 and <= 16) return true;
        result = "请输入4-16位密码";
        return false;
    }

    public static bool CheckVerCode(string? ver_code, out string result)
    {
        result = "";
        if (string.IsNullOrEmpty(ver_code))
        {
            result = "验证码不能为空";
            return false;
        }
        if (ver_code.Length == 6 && ver_code.All(c => c is >= '0' and <= '9')) return true;
        result = "验证码输入错误";
        return false;
    }

    /// <summary>Stores a fresh login (before the state changes, so listeners find the keys written).</summary>
    public static void SaveLogin(string username, int userid, int logincode)
    {
        Settings.SetInt(KeyRemember, 1);
        Settings.SetInt(KeyUserId, userid);
        Settings.SetInt(KeyLoginCode, logincode);
        Settings.SetString(KeyUserName, username);
        Settings.Save();
    }

    /// <summary>Forgets the stored login but keeps the account name for the next login screen.</summary>
    public static void ForgetLogin(string? username)
    {
        Settings.DeleteKey(KeyRemember);
        Settings.DeleteKey(KeyUserId);
        Settings.DeleteKey(KeyLoginCode);
        Settings.SetString(KeyUserName, username ?? "");
        Settings.Save();
    }

}
