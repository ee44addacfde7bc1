using AcuAtlas.Server.Protocol;
using static AcuAtlas.Server.Tests.TestServer;

namespace AcuAtlas.Server.Tests;

/// <summary>Every command's success and refusals and the limits, against a real server; run once per backend.</summary>
public abstract class CommandTests
{
    protected abstract Task<TestServer> StartAsync(Func<AccountServerOptions, AccountServerOptions>? configure = null);

    private const string Phone = "13800138000";
    private const string Pwd = "e10adc3949ba59abbe56e057f20f883e"; // md5 of "123456"
    private const string Pwd2 = "25f9e794323b453885f5181f1b624d0b";

    [SkippableFact]
    public async Task CodeLoginOpensTheAccountAndAutoLoginRestoresIt()
    {
        await using var s = await StartAsync();
        string code = await s.GetCodeAsync(Phone);
        Assert.Matches("^[0-9]{6}$", code);
        var login = await s.CallAsync("Login", ("type", "ver_code"), ("username", Phone), ("pwd", EmptyMd5), ("code", code));
        Assert.Equal("", Result(login));
        Assert.True(int.Parse(login["user_id"]) > 0);
        Assert.InRange(long.Parse(login["login_code"]), 1, int.MaxValue);
        Assert.Equal("[]", login["study"]);

        var auto = await s.CallAsync("AutoLogin", ("userid", login["user_id"]), ("login_code", login["login_code"]));
        Assert.Equal("", Result(auto));
        Assert.Equal("[]", auto["study"]);

        // A second login is the same account with a new login code; the first one keeps working (another device).
        s.Time.Advance(TimeSpan.FromSeconds(61));
        var (again, code2) = await s.LoginAsync(Phone);
        Assert.Equal(login["user_id"], again);
        Assert.NotEqual(login["login_code"], code2);
        Assert.Equal("", Result(await s.CallAsync("AutoLogin", ("userid", again), ("login_code", login["login_code"]))));

        Assert.Equal(Messages.LoginExpired, Result(await s.CallAsync("AutoLogin", ("userid", again), ("login_code", "12345"))));
        Assert.Equal(Messages.LoginExpired, Result(await s.CallAsync("AutoLogin", ("userid", "0"), ("login_code", code2))));
        Assert.Equal(Messages.LoginExpired, Result(await s.CallAsync("AutoLogin", ("userid", again), ("login_code", "x"))));
        // Nothing but keyed hashes of the login codes is stored.
        var stored = await s.Server.Store.ReadAsync(sql => sql.QueryAsync("SELECT code_hash FROM login_codes"));
        Assert.All(stored, r => Assert.Equal(32, ((byte[])r[0]!).Length));
    }

    [SkippableFact]
    public async Task ACodeIsSingleUseBoundToItsDestinationAndPurposeAndExpires()
    {
        await using var s = await StartAsync();
        string code = await s.GetCodeAsync(Phone);
        Assert.Equal(Messages.CodeInvalid, Result(await s.CallAsync("Login", ("type", "ver_code"), ("username", "13900139000"), ("code", code))));
        Assert.Equal("", Result(await s.CallAsync("Login", ("type", "ver_code"), ("username", Phone), ("code", code))));
        Assert.Equal(Messages.CodeInvalid, Result(await s.CallAsync("Login", ("type", "ver_code"), ("username", Phone), ("code", code))));

        s.Time.Advance(TimeSpan.FromSeconds(61));
        code = await s.GetCodeAsync(Phone, "register");
        Assert.Equal(Messages.CodeInvalid, Result(await s.CallAsync("Login", ("type", "ver_code"), ("username", Phone), ("code", code))));
        Assert.Equal(Messages.CodeInvalid, Result(await s.CallAsync("ResetPwd", ("username", Phone), ("pwd", Pwd), ("code", code))));

        s.Time.Advance(TimeSpan.FromSeconds(61));
        code = await s.GetCodeAsync(Phone);
        s.Time.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(Messages.CodeInvalid, Result(await s.CallAsync("Login", ("type", "ver_code"), ("username", Phone), ("code", code))));

        Assert.Equal(Messages.BadCode, Result(await s.CallAsync("Login", ("type", "ver_code"), ("username", Phone), ("code", "12345"))));
        Assert.Equal(Messages.BadRequest, Result(await s.CallAsync("Login", ("type", "sms"), ("username", Phone), ("code", "123456"))));
        Assert.Equal(Messages.BadRequest, Result(await s.CallAsync("GetCode", ("username", Phone), ("purpose", "anything"))));
    }

    [SkippableFact]
    public async Task FiveWrongTriesVoidTheCode()
    {
        await using var s = await StartAsync();
        string code = await s.GetCodeAsync("Learner@Example.COM");
        string wrong = code == "000000" ? "000001" : "000000";
        for (int i = 1; i <= 4; i++)
            Assert.Equal(Messages.CodeWrong, Result(await s.CallAsync("Login", ("type", "ver_code"), ("username", "learner@example.com"), ("code", wrong))));
        Assert.Equal(Messages.CodeTooManyTries, Result(await s.CallAsync("Login", ("type", "ver_code"), ("username", "learner@example.com"), ("code", wrong))));
        Assert.Equal(Messages.CodeInvalid, Result(await s.CallAsync("Login", ("type", "ver_code"), ("username", "learner@example.com"), ("code", code))));
        Assert.Equal(0, await Snapshot.CountAsync(s.Server.Store, "accounts"));
    }

    [SkippableFact]
    public async Task ConcurrentRequestsForOneDestinationKeepTheRules()
    {
        await using var s = await StartAsync();
        async Task<string[]> Together(int n, Func<Task<Dictionary<string, string>>> call) =>
            (await Task.WhenAll(Enumerable.Range(0, n).Select(_ => Task.Run(call)))).Select(Result).ToArray();

        var sends = await Together(20, () => s.CallAsync("GetCode", ("username", Phone)));
        Assert.Single(sends, r => r == "");
        Assert.Equal(19, sends.Count(r => r.StartsWith("获取验证码太频繁", StringComparison.Ordinal)));

        string code = s.Server.LastCode(Phone)!;
        string wrong = code == "000000" ? "000001" : "000000";
        var tries = await Together(20, () => s.CallAsync("Login", ("type", "ver_code"), ("username", Phone), ("code", wrong)));
        Assert.Equal(4, tries.Count(r => r == Messages.CodeWrong));
        Assert.Equal(1, tries.Count(r => r == Messages.CodeTooManyTries));
        Assert.Equal(15, tries.Count(r => r == Messages.CodeInvalid));

        s.Time.Advance(TimeSpan.FromSeconds(61));
        code = await s.GetCodeAsync(Phone);
        var logins = await Together(10, () => s.CallAsync("Login", ("type", "ver_code"), ("username", Phone), ("code", code)));
        Assert.Single(logins, r => r == "");
        Assert.Equal(1, await Snapshot.CountAsync(s.Server.Store, "accounts"));
    }

    [SkippableFact]
    public async Task ResendsAreLimitedPerDestinationAndPerAddress()
    {
        await using var s = await StartAsync(o => { o.Limits = o.Limits with { CodesPerAddressHour = 8 }; return o; });
        await s.GetCodeAsync(Phone);
        var soon = Result(await s.CallAsync("GetCode", ("username", Phone)));
        Assert.Equal(string.Format(Messages.CodeTooSoon, 60), soon);
        s.Time.Advance(TimeSpan.FromSeconds(59));
        Assert.NotEqual("", Result(await s.CallAsync("GetCode", ("username", Phone))));
        for (int i = 2; i <= 5; i++)
        {
            s.Time.Advance(TimeSpan.FromSeconds(61));
            await s.GetCodeAsync(Phone);
        }
        s.Time.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(Messages.CodeHourLimit, Result(await s.CallAsync("GetCode", ("username", Phone))));
        for (int i = 6; i <= 10; i++)
        {
            s.Time.Advance(TimeSpan.FromMinutes(61));
            await s.GetCodeAsync(Phone);
        }
        s.Time.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(Messages.CodeDayLimit, Result(await s.CallAsync("GetCode", ("username", Phone))));
        s.Time.Advance(TimeSpan.FromHours(24));
        await s.GetCodeAsync(Phone);

        // The address: 8 codes an hour whatever the destination.
        s.Time.Advance(TimeSpan.FromHours(2));
        for (int i = 0; i < 8; i++) await s.GetCodeAsync("1390013900" + i);
        Assert.Equal(Messages.CodeAddressLimit, Result(await s.CallAsync("GetCode", ("username", "13700137000"))));
    }

    [SkippableFact]
    public async Task GetCodeAnswersAlikeForKnownAndUnknownAccounts()
    {
        await using var s = await StartAsync();
        await s.LoginAsync(Phone);
        var known = await s.CallAsync("GetCode", ("username", Phone));
        var unknown = await s.CallAsync("GetCode", ("username", "13900139000"));
        Assert.Equal(known, unknown);
        Assert.Equal(Messages.BadAccount, Result(await s.CallAsync("GetCode", ("username", "138 0013 8000"))));
        Assert.Equal(Messages.BadAccount, Result(await s.CallAsync("GetCode", ("username", "@"))));
        Assert.Equal(Messages.BadAccount, Result(await s.CallAsync("GetCode")));
    }

    [SkippableFact]
    public async Task RegistrationResetAndPasswordLogin()
    {
        await using var s = await StartAsync();
        string code = await s.GetCodeAsync(Phone, "register");
        Assert.Equal(Messages.BadPassword, Result(await s.CallAsync("RegUser", ("username", Phone), ("pwd", "123456"), ("code", code))));
        Assert.Equal("", Result(await s.CallAsync("RegUser", ("username", Phone), ("pwd", Pwd), ("code", code))));
        s.Time.Advance(TimeSpan.FromSeconds(61));
        code = await s.GetCodeAsync(Phone);
        Assert.Equal(Messages.AlreadyRegistered, Result(await s.CallAsync("RegUser", ("username", Phone), ("pwd", Pwd), ("code", code))));

        var login = await s.CallAsync("Login", ("type", "pwd"), ("username", Phone), ("pwd", Pwd.ToUpperInvariant()));
        Assert.Equal("", Result(login));
        Assert.Equal(Messages.WrongPassword, Result(await s.CallAsync("Login", ("type", "pwd"), ("username", Phone), ("pwd", Pwd2))));
        Assert.Equal(Messages.WrongPassword, Result(await s.CallAsync("Login", ("type", "pwd"), ("username", "13900139000"), ("pwd", Pwd))));

        s.Time.Advance(TimeSpan.FromSeconds(61));
        code = await s.GetCodeAsync(Phone, "reset");
        Assert.Equal("", Result(await s.CallAsync("ResetPwd", ("username", Phone), ("pwd", Pwd2), ("code", code))));
        Assert.Equal(Messages.WrongPassword, Result(await s.CallAsync("Login", ("type", "pwd"), ("username", Phone), ("pwd", Pwd))));
        Assert.Equal("", Result(await s.CallAsync("Login", ("type", "pwd"), ("username", Phone), ("pwd", Pwd2))));
        // A new password ends the logins made before it.
        Assert.Equal(Messages.LoginExpired, Result(await s.CallAsync("AutoLogin", ("userid", login["user_id"]), ("login_code", login["login_code"]))));

        code = await s.GetCodeAsync("13900139000");
        Assert.Equal(Messages.NotRegistered, Result(await s.CallAsync("ResetPwd", ("username", "13900139000"), ("pwd", Pwd), ("code", code))));
        var stored = (string)(await s.Server.Store.ReadAsync(sql => sql.ScalarAsync("SELECT pwd_hash FROM accounts")))!;
        Assert.StartsWith("pbkdf2-sha512$1000$", stored);
        Assert.DoesNotContain(Pwd2, stored);
    }

    [SkippableFact]
    public async Task TenWrongPasswordsLockPasswordLoginForAnHour()
    {
        await using var s = await StartAsync();
        string code = await s.GetCodeAsync(Phone, "register");
        Assert.Equal("", Result(await s.CallAsync("RegUser", ("username", Phone), ("pwd", Pwd), ("code", code))));
        for (int i = 0; i < 10; i++)
            Assert.Equal(Messages.WrongPassword, Result(await s.CallAsync("Login", ("type", "pwd"), ("username", Phone), ("pwd", Pwd2))));
        Assert.Equal(Messages.PasswordLocked, Result(await s.CallAsync("Login", ("type", "pwd"), ("username", Phone), ("pwd", Pwd))));
        s.Time.Advance(TimeSpan.FromHours(1));
        Assert.Equal("", Result(await s.CallAsync("Login", ("type", "pwd"), ("username", Phone), ("pwd", Pwd))));
    }

    [SkippableFact]
    public async Task PasswordChecksAreLimitedPerAddressAndCodeGuessesCostNoHashing()
    {
        // A work factor no request could wait for: an answer at all shows the hash was not worked out.
        await using (var slow = await StartAsync(o => { o.PasswordIterations = int.MaxValue; return o; }))
        {
            string code = await slow.GetCodeAsync(Phone);
            string wrong = code == "000000" ? "000001" : "000000";
            Assert.Equal(Messages.CodeWrong, Result(await slow.CallAsync("RegUser", ("username", Phone), ("pwd", Pwd), ("code", wrong))));
            Assert.Equal(Messages.CodeWrong, Result(await slow.CallAsync("ResetPwd", ("username", Phone), ("pwd", Pwd), ("code", wrong))));
            Assert.Equal(Messages.CodeInvalid, Result(await slow.CallAsync("RegUser", ("username", "13900139000"), ("pwd", Pwd), ("code", wrong))));
        }

        await using var s = await StartAsync(o => { o.Limits = o.Limits with { PasswordTriesPerAddressHour = 3 }; return o; });
        string reg = await s.GetCodeAsync(Phone, "register");
        Assert.Equal("", Result(await s.CallAsync("RegUser", ("username", Phone), ("pwd", Pwd), ("code", reg))));
        Assert.Equal("", Result(await s.CallAsync("Login", ("type", "pwd"), ("username", Phone), ("pwd", Pwd))));
        Assert.Equal(Messages.WrongPassword, Result(await s.CallAsync("Login", ("type", "pwd"), ("username", "13900139000"), ("pwd", Pwd))));
        Assert.Equal(Messages.WrongPassword, Result(await s.CallAsync("Login", ("type", "pwd"), ("username", "13700137000"), ("pwd", Pwd))));
        Assert.Equal(Messages.PasswordAddressLocked, Result(await s.CallAsync("Login", ("type", "pwd"), ("username", Phone), ("pwd", Pwd))));
        // A code login is not a password check and still works.
        s.Time.Advance(TimeSpan.FromSeconds(61));
        await s.LoginAsync(Phone);
        s.Time.Advance(TimeSpan.FromHours(1));
        Assert.Equal("", Result(await s.CallAsync("Login", ("type", "pwd"), ("username", Phone), ("pwd", Pwd))));
    }

    [SkippableFact]
    public async Task LoginCodesDieAfterTheUsersDailyFailedTriesOrThirtyIdleDays()
    {
        // A guess spread over addresses: each address gives up on the user after its tries, the day's total voids the codes.
        await using var s = await StartAsync(o =>
        {
            o.Limits = o.Limits with { AutoLoginFailsPerUser = 10, AutoLoginFailsPerAddressUserHour = 3 };
            o.TrustedProxies.Add("127.0.0.1");
            return o;
        });
        var (user, loginCode) = await s.LoginAsync(Phone);
        for (int i = 0; i < 9; i++)
            Assert.Equal(Messages.LoginExpired, Result(await AutoLoginFromAsync(s, $"203.0.113.{i / 3}", user, (1000 + i).ToString())));
        Assert.Equal("", Result(await AutoLoginFromAsync(s, "198.51.100.1", user, loginCode)));
        Assert.Equal(Messages.LoginExpired, Result(await AutoLoginFromAsync(s, "203.0.113.9", user, "999")));
        Assert.Equal(Messages.LoginExpired, Result(await AutoLoginFromAsync(s, "198.51.100.1", user, loginCode)));

        // Used within 30 days it lives on; 30 days unused it is void.
        (user, loginCode) = await s.LoginAsync(Phone);
        s.Time.Advance(TimeSpan.FromDays(29));
        Assert.Equal("", Result(await s.CallAsync("AutoLogin", ("userid", user), ("login_code", loginCode))));
        s.Time.Advance(TimeSpan.FromDays(29));
        Assert.Equal("", Result(await s.CallAsync("AutoLogin", ("userid", user), ("login_code", loginCode))));
        s.Time.Advance(TimeSpan.FromDays(30));
        Assert.Equal(Messages.LoginExpired, Result(await s.CallAsync("AutoLogin", ("userid", user), ("login_code", loginCode))));
    }

    [SkippableFact]
    public async Task AStrangerGuessingAUsersLoginCodeLocksOnlyHimselfOut()
    {
        await using var s = await StartAsync(o => { o.TrustedProxies.Add("127.0.0.1"); o.Limits = o.Limits with { RequestsPerAddressSecond = 0 }; return o; });
        var (user, loginCode) = await s.LoginAsync(Phone);
        var answers = new List<string>();
        for (int hour = 0; hour < 48; hour++)
        {
            for (int i = 0; i < 20; i++) answers.Add(Result(await AutoLoginFromAsync(s, "203.0.113.5", user, (5000 + i).ToString())));
            s.Time.Advance(TimeSpan.FromHours(1));
        }
        // Five wrong tries an hour are looked at, the rest refused unlooked; the owner logs in as ever, from the stranger's address too once the hour is over.
        Assert.Equal(48 * 5, answers.Count(a => a == Messages.LoginExpired));
        Assert.Equal(48 * 15, answers.Count(a => a == Messages.AutoLoginLocked));
        Assert.Equal("", Result(await AutoLoginFromAsync(s, "198.51.100.1", user, loginCode)));
        Assert.Equal("", Result(await AutoLoginFromAsync(s, "203.0.113.5", user, loginCode)));
    }

    private static async Task<Dictionary<string, string>> AutoLoginFromAsync(TestServer s, string address, string user, string code)
    {
        var dic = new Dictionary<string, string> { ["func"] = "AutoLogin", ["userid"] = user, ["login_code"] = code };
        using var request = new HttpRequestMessage(HttpMethod.Post, "Study/Req")
        {
            Content = new FormUrlEncodedContent([new KeyValuePair<string, string>("data", Encode(System.Text.Json.JsonSerializer.Serialize(dic)))]),
        };
        request.Headers.Add("X-Forwarded-For", address);
        using var response = await s.Http.SendAsync(request);
        Assert.True(Codec.TryDecode(await response.Content.ReadAsStringAsync(), out var answer, out _));
        return answer;
    }

    public static TheoryData<string, string?> AccountForms => new()
    {
        { "13900000004", "13900000004" },
        { "+8613900000004", "13900000004" },
        { "008613900000004", "13900000004" },
        { "8613900000004", "13900000004" },
        { "013900000004", "13900000004" },
        { "+86013900000004", "13900000004" },
        { "+13900000004", "+13900000004" },
        { "0044201234567", "+44201234567" },
        { "+44201234567", "+44201234567" },
        { "86139", "86139" },
        { "+0044201234567", null },
        { "000", null },
        { "139 0000 0004", null },
        { "+", null },
        { "Li.Ming@Example.CN", "li.ming@example.cn" },
    };

    [Theory]
    [MemberData(nameof(AccountForms))]
    public void AccountNamesHaveOneCanonicalForm(string typed, string? canonical) =>
        Assert.Equal(canonical, AccountService.NormaliseAccount(typed));

    [SkippableFact]
    public async Task TheFormsOfOnePhoneNumberShareItsCodesLimitsAndAccount()
    {
        await using var s = await StartAsync();
        Assert.Equal("", Result(await s.CallAsync("GetCode", ("username", "13900000004"))));
        foreach (string form in new[] { "+8613900000004", "013900000004", "008613900000004" })
            Assert.Equal(string.Format(Messages.CodeTooSoon, 60), Result(await s.CallAsync("GetCode", ("username", form))));
        s.Time.Advance(TimeSpan.FromSeconds(61));
        var (user, _) = await s.LoginAsync("+8613900000004");
        s.Time.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(user, (await s.LoginAsync("013900000004")).UserId);
    }

    [SkippableFact]
    public async Task FeedbackIsStoredForItsUserAndListedWithTheReply()
    {
        await using var s = await StartAsync(o => { o.Limits = o.Limits with { FeedbackPerUserDay = 3 }; return o; });
        var (user, loginCode) = await s.LoginAsync(Phone);
        var (other, otherCode) = await s.LoginAsync("13900139000");
        var empty = await s.CallAsync("GetFeedbackList", ("user_id", user), ("login_code", loginCode));
        Assert.Equal("0", empty["count"]);

        Assert.Equal(Messages.FeedbackTooShort, Result(await s.CallAsync("Feedback", ("user_id", user), ("login_code", loginCode), ("remark", "123456789"))));
        Assert.Equal(Messages.FeedbackTooShort, Result(await s.CallAsync("Feedback", ("user_id", user), ("login_code", loginCode), ("remark", "   短    "))));
        Assert.Equal(string.Format(Messages.FeedbackTooLong, 500),
            Result(await s.CallAsync("Feedback", ("user_id", user), ("login_code", loginCode), ("remark", new string('长', 501)))));
        Assert.Equal(Messages.NotLoggedIn, Result(await s.CallAsync("Feedback", ("user_id", user), ("remark", "足三里的位置看不清楚"))));
        Assert.Equal(Messages.LoginExpired, Result(await s.CallAsync("Feedback", ("user_id", user), ("login_code", otherCode), ("remark", "足三里的位置看不清楚"))));
        Assert.Equal(0, await Snapshot.CountAsync(s.Server.Store, "feedback"));

        Assert.Equal("", Result(await s.CallAsync("Feedback", ("user_id", user), ("login_code", loginCode), ("remark", "1234567890"))));
        s.Time.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal("", Result(await s.CallAsync("Feedback", ("user_id", user), ("login_code", loginCode), ("remark", "希望增加耳穴的视频讲解。"))));
        var list = await s.CallAsync("GetFeedbackList", ("user_id", user), ("login_code", loginCode));
        Assert.Equal("2", list["count"]);
        Assert.Equal("希望增加耳穴的视频讲解。", list["0_remark"]); // newest first
        Assert.Equal("", list["0_reply"]);
        Assert.Equal("", list["0_time"]);
        Assert.Equal("1234567890", list["1_remark"]);
        Assert.Equal("0", (await s.CallAsync("GetFeedbackList", ("user_id", other), ("login_code", otherCode)))["count"]);
        var refused = await s.CallAsync("GetFeedbackList", ("user_id", user), ("login_code", otherCode));
        Assert.Equal(Messages.LoginExpired, Result(refused));
        Assert.Equal("0", refused["count"]);

        var rows = await Operators.ListFeedbackAsync(s.Server.Store, all: false);
        Assert.Equal(2, rows.Count);
        s.Time.Advance(TimeSpan.FromHours(2));
        Assert.True(await Operators.ReplyAsync(s.Server.Store, rows[0].Id, "谢谢，已记录。", s.Time.GetUtcNow().ToUnixTimeMilliseconds()));
        Assert.False(await Operators.ReplyAsync(s.Server.Store, 9999, "无此反馈", 0));
        list = await s.CallAsync("GetFeedbackList", ("user_id", user), ("login_code", loginCode));
        Assert.Equal("谢谢，已记录。", list["1_reply"]);
        Assert.Equal(s.Time.GetUtcNow().ToString("yyyy-MM-dd HH:mm"), list["1_time"]);
        Assert.Single(await Operators.ListFeedbackAsync(s.Server.Store, all: false));

        Assert.Equal("", Result(await s.CallAsync("Feedback", ("user_id", user), ("login_code", loginCode), ("remark", "第三条反馈内容，够十个字"))));
        Assert.Equal(Messages.FeedbackDayLimit, Result(await s.CallAsync("Feedback", ("user_id", user), ("login_code", loginCode), ("remark", "第四条反馈内容，够十个字"))));
    }

    [SkippableFact]
    public async Task StartStudyRecordsALessonOnceAndLoginsReturnIt()
    {
        await using var s = await StartAsync();
        var (user, loginCode) = await s.LoginAsync(Phone);
        Assert.Equal("", Result(await s.CallAsync("StartStudy", ("userid", user), ("login_code", loginCode), ("id", "1001"), ("type", "1"))));
        Assert.Equal("", Result(await s.CallAsync("StartStudy", ("user_id", user), ("login_code", loginCode), ("id", "1001"), ("type", "1"))));
        Assert.Equal("", Result(await s.CallAsync("StartStudy", ("user_id", user), ("login_code", loginCode), ("id", "2001"), ("type", "1"))));
        Assert.Equal(Messages.NotLoggedIn, Result(await s.CallAsync("StartStudy", ("user_id", "0"), ("id", "3001"), ("type", "1"))));
        Assert.Equal(Messages.BadLesson, Result(await s.CallAsync("StartStudy", ("user_id", user), ("login_code", loginCode), ("id", "abc"), ("type", "1"))));
        Assert.Equal(Messages.BadRequest, Result(await s.CallAsync("StartStudy", ("user_id", user), ("login_code", loginCode), ("id", "3001"), ("type", "2"))));
        Assert.Equal(2, await Snapshot.CountAsync(s.Server.Store, "study"));

        var auto = await s.CallAsync("AutoLogin", ("userid", user), ("login_code", loginCode));
        const string finished = "[{\"id\":1001,\"type\":1},{\"id\":2001,\"type\":1}]";
        Assert.Equal(finished, auto["study"]);
        s.Time.Advance(TimeSpan.FromSeconds(61));
        string code = await s.GetCodeAsync(Phone);
        var login = await s.CallAsync("Login", ("type", "ver_code"), ("username", Phone), ("pwd", EmptyMd5), ("code", code));
        Assert.Equal(finished, login["study"]);
    }

    [SkippableFact]
    public async Task UnknownOrIncompleteCommandsAreRefusedWithAResult()
    {
        await using var s = await StartAsync();
        var before = await Snapshot.TakeAsync(s.Server.Store);
        Assert.Equal(Messages.UnknownCommand, Result(await s.CallAsync("DropTables")));
        var (status, body) = await s.PostAsync(Encode("{\"username\":\"13800138000\"}"));
        Assert.Equal(System.Net.HttpStatusCode.OK, status);
        Assert.True(Codec.TryDecode(body, out var noFunc, out _));
        Assert.Equal(Messages.BadRequest, Result(noFunc));
        Assert.Equal(Messages.BadAccount, Result(await s.CallAsync("Login", ("type", "ver_code"), ("username", "13800138000' OR '1'='1"), ("code", "123456"))));
        Assert.Equal(Messages.LoginExpired, Result(await s.CallAsync("AutoLogin")));
        Assert.Equal(Messages.NotLoggedIn, Result(await s.CallAsync("GetFeedbackList")));
        Assert.Equal(before, await Snapshot.TakeAsync(s.Server.Store));
    }
}

public sealed class SqliteCommandTests : CommandTests
{
    protected override Task<TestServer> StartAsync(Func<AccountServerOptions, AccountServerOptions>? configure = null) =>
        TestServer.StartAsync(null, configure);
}

[Collection("postgres")]
public sealed class PostgresCommandTests(PostgresCluster pg) : CommandTests
{
    protected override async Task<TestServer> StartAsync(Func<AccountServerOptions, AccountServerOptions>? configure = null)
    {
        Skip.If(pg.Unavailable is not null, pg.Unavailable);
        return await TestServer.StartAsync(await pg.NewDatabaseAsync(), configure);
    }
}
