using System.Net;
using System.Net.Http.Headers;
using System.Text;
using AcuAtlas.Server.Protocol;
using Microsoft.Data.Sqlite;
using static AcuAtlas.Server.Tests.TestServer;

namespace AcuAtlas.Server.Tests;

/// <summary>Seeded malformed requests: never a 5xx, a refusal for each, and not one row changed.</summary>
public abstract class MalformedRequestTests
{
    protected abstract Task<TestServer> StartAsync(Func<AccountServerOptions, AccountServerOptions>? configure = null);

    private static readonly string[] Funcs = ["GetCode", "Login", "RegUser", "ResetPwd", "AutoLogin", "Feedback", "GetFeedbackList", "StartStudy"];

    /// <summary>One malformed request: the form body, its content type, and whether it is a well-formed message (then a "result" is due).</summary>
    private static (HttpContent Content, bool Decodable) Make(Random rng, string user, string loginCode)
    {
        string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));
        string B64Bytes(byte[] b) => Convert.ToBase64String(b);
        string Junk(int n) => new(Enumerable.Range(0, n).Select(_ => (char)rng.Next(0, 0x3000)).ToArray());
        string BadValue() => rng.Next(8) switch
        {
            0 => "",
            1 => "abc",
            2 => "-1",
            3 => "12 34",
            4 => new string('9', 40),
            5 => "1e5",
            6 => "' OR 1=1 --",
            _ => Junk(rng.Next(1, 30)),
        };
        HttpContent Form(string data) => new FormUrlEncodedContent([new KeyValuePair<string, string>("data", data)]);
        string func = Funcs[rng.Next(Funcs.Length)];
        switch (rng.Next(15))
        {
            case 0: return (Form(Junk(rng.Next(0, 200))), false);
            case 1: return (Form(B64("{\"func\":\"" + func + "\"}")), false); // one layer only
            case 2: return (Form(B64(B64(Junk(rng.Next(1, 100))))), false); // not JSON
            case 3: return (Form(B64(B64(rng.Next(4) switch { 0 => "[1,2]", 1 => "42", 2 => "\"GetCode\"", _ => "{\"func\":{\"a\":\"b\"}}" }))), false);
            case 4: // a member that is not a string
                string v = rng.Next(4) switch { 0 => "123", 1 => "true", 2 => "null", _ => "[\"x\"]" };
                return (Form(B64(B64($"{{\"func\":\"{func}\",\"username\":{v}}}"))), false);
            case 5:
                if (rng.Next(2) == 0) return (Form(B64(B64Bytes([0xC3, 0x28, 0xFF, (byte)rng.Next(256)]))), false); // invalid UTF-8 inside
                // escaped lone surrogates, or a member given twice
                return (Form(B64(B64(rng.Next(2) == 0 ? $"{{\"func\":\"{func}\",\"username\":\"1\\ud800\"}}" : $"{{\"func\":\"{func}\",\"func\":\"x\"}}"))), false);
            case 6: // truncated
                string good = B64(B64("{\"func\":\"AutoLogin\",\"userid\":\"1\",\"login_code\":\"1\"}"));
                return (Form(good[..rng.Next(1, good.Length - 1)] + "!"), false);
            case 7: // an unknown command
                string unknown = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["func"] = Junk(rng.Next(1, 12)) + "x" });
                return (Form(B64(B64(unknown))), true);
            case 8: return (new StringContent("data=" + Junk(20), Encoding.UTF8, "application/json"), false); // not a form
            case 9: return (new FormUrlEncodedContent([new("other", "x"), new("data2", "y")]), false); // no field "data"
            case 10: return (new FormUrlEncodedContent([new("data", "e30="), new("data", "e30=")]), false); // "data" twice
            case 11: // a known command whose members are all of the wrong form
                var members = new Dictionary<string, string> { ["func"] = func };
                foreach (string key in new[] { "username", "pwd", "code", "type", "userid", "user_id", "id", "remark", "purpose" })
                    if (rng.Next(2) == 0) members[key] = BadValue();
                if (func is "AutoLogin" or "Feedback" or "GetFeedbackList" or "StartStudy" && rng.Next(2) == 0)
                {
                    // a real user but a login code of the wrong form, or a real code but a malformed user id
                    members[rng.Next(2) == 0 ? "user_id" : "userid"] = rng.Next(2) == 0 ? user : BadValue();
                    members["login_code"] = rng.Next(2) == 0 ? BadValue() : loginCode;
                    if (func == "Feedback") members["remark"] = rng.Next(3) switch { 0 => "短", 1 => new string('长', 501), _ => "足够长的反馈内容\0含有空字符" };
                    if (func == "StartStudy") members["id"] = BadValue();
                    if (func is "AutoLogin" or "GetFeedbackList") members["login_code"] = BadValue();
                }
                if (func is "GetCode" or "Login" or "RegUser" or "ResetPwd") members["username"] = rng.Next(2) == 0 ? "@" : "138-0013-8000";
                return (Form(B64(B64(System.Text.Json.JsonSerializer.Serialize(members)))), true);
            case 12: return (Form(B64(B64("{\"func\":\"Feedback\",\"remark\":\"" + new string('a', 700_000) + "\"}"))), false); // far over the body limit
            case 13:
            {
                // a multipart body cut short, or with its part's head bent
                string whole = "--xx\r\nContent-Disposition: form-data; name=\"data\"\r\n\r\n" + B64(B64("{\"func\":\"" + func + "\"}")) + "\r\n--xx--\r\n";
                var body = Encoding.UTF8.GetBytes(whole);
                if (rng.Next(2) == 0) body = body[..rng.Next(body.Length - 2)];
                else body[rng.Next(4, 40)] = (byte)rng.Next(256);
                var multipart = new ByteArrayContent(body);
                multipart.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=xx");
                return (multipart, false);
            }
            default:
                var bytes = new byte[rng.Next(1, 300)];
                rng.NextBytes(bytes);
                var raw = new ByteArrayContent(bytes);
                raw.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
                return (raw, false);
        }
    }

    [SkippableFact]
    public async Task TenThousandMalformedRequestsGetNoServerErrorAndChangeNothing()
    {
        await using var s = await StartAsync(o => { o.Limits = o.Limits with { RequestsPerAddressSecond = 0 }; return o; });
        var (user, loginCode) = await s.LoginAsync("13800138000");
        Assert.Equal("", Result(await s.CallAsync("Feedback", ("user_id", user), ("login_code", loginCode), ("remark", "第一条正常的反馈内容"))));
        Assert.Equal("", Result(await s.CallAsync("StartStudy", ("user_id", user), ("login_code", loginCode), ("id", "1001"), ("type", "1"))));
        string before = await Snapshot.TakeAsync(s.Server.Store);

        var rng = new Random(20260301);
        var requests = Enumerable.Range(0, 10_000).Select(_ => Make(rng, user, loginCode)).ToList();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        await Parallel.ForEachAsync(requests, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (req, ct) =>
        {
            HttpResponseMessage response;
            try
            {
                response = await s.Http.PostAsync("Study/Req", req.Content, ct);
            }
            catch (HttpRequestException) when (req.Content.Headers.ContentLength > 64 * 1024)
            {
                return; // refused before the client finished sending (the 413 itself is checked on its own below)
            }
            using var owned = response;
            string body = await response.Content.ReadAsStringAsync(ct);
            if ((int)response.StatusCode >= 500) failures.Add($"{(int)response.StatusCode}: {body}");
            else if (response.StatusCode == HttpStatusCode.OK)
            {
                if (!Codec.TryDecode(body, out var answer, out _) || Result(answer) == "") failures.Add("accepted: " + body);
            }
            else if (req.Decodable) failures.Add($"a well-formed message got {(int)response.StatusCode} {body}");
        });
        Assert.Empty(failures);
        Assert.Equal(before, await Snapshot.TakeAsync(s.Server.Store));

        if (s.Server.Store.Kind == "sqlite")
        {
            await using var c = new SqliteConnection($"Data Source={Path.Combine(s.Dir, "accounts.db")}");
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", await cmd.ExecuteScalarAsync());
        }
    }

    public static TheoryData<string, string> BadBodies => new()
    {
        { "multipart/form-data; boundary=xx", "hello" },
        { "multipart/form-data; boundary=xx", "--xx\r\nContent-Disposition: form-data; name=\"data\"\r\n\r\nabc" },
        { "multipart/form-data; boundary=xx", "--xx\r\nContent-Dispo" },
        { "multipart/form-data; boundary=xx", "--xx\r\nContent-Disposition: form-data; name=\"data\"; filename=\"a\"\r\n\r\nabc\r\n--xx--\r\n" },
        { "multipart/form-data", "--xx\r\n\r\n--xx--" },
        { "multipart/form-data; boundary=" + new string('b', 200), "--x" },
        { "application/x-www-form-urlencoded; charset=no-such-charset", "data=abc" },
        { "application/x-www-form-urlencoded", "data=%ZZ%&data" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadBodies))]
    public async Task AMalformedOrCutShortBodyIsRefused400(string contentType, string body)
    {
        await using var s = await StartAsync();
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var response = await s.Http.PostAsync("Study/Req", content);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [SkippableFact]
    public async Task AOneMegabyteFieldIsRefused413BeforeItIsRead()
    {
        await using var s = await StartAsync();
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(s.Server.BaseAddress.Host, s.Server.BaseAddress.Port);
        var stream = tcp.GetStream();
        string head = $"POST /Study/Req HTTP/1.1\r\nHost: {s.Server.BaseAddress.Authority}\r\n"
                      + "Content-Type: application/x-www-form-urlencoded\r\nContent-Length: 1048581\r\n\r\ndata=";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        var buffer = new byte[256];
        int n = await stream.ReadAsync(buffer);
        Assert.StartsWith("HTTP/1.1 413", Encoding.ASCII.GetString(buffer, 0, n));
    }

    [SkippableFact]
    public async Task AFloodFromOneAddressIsAnswered429()
    {
        await using var s = await StartAsync(o => { o.Limits = o.Limits with { RequestsPerAddressSecond = 5, RequestBurst = 10 }; return o; });
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 30; i++) statuses.Add((await s.PostAsync(Encode("{\"func\":\"AutoLogin\"}"))).Status);
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        Assert.True(statuses.Take(10).All(st => st == HttpStatusCode.OK));
        // A refused client is told when to come back.
        using var content = new FormUrlEncodedContent([new KeyValuePair<string, string>("data", Encode("{\"func\":\"AutoLogin\"}"))]);
        using var refused = await s.Http.PostAsync("Study/Req", content);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.True(refused.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1), "no Retry-After on a 429");
        Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync("health")).StatusCode);
    }

    [SkippableFact]
    public async Task OtherMethodsAndAddressesAreRefusedPlainly()
    {
        await using var s = await StartAsync();
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await s.Http.GetAsync("Study/Req")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync("Study/Other")).StatusCode);
        var page = await s.Http.GetAsync("faq_ysxt.html");
        Assert.Equal("text/html; charset=utf-8", page.Content.Headers.ContentType?.ToString());
        string html = await page.Content.ReadAsStringAsync();
        Assert.Contains("隐私政策", html);
        Assert.Contains("服务协议", html);
    }
}

public sealed class SqliteMalformedRequestTests : MalformedRequestTests
{
    protected override Task<TestServer> StartAsync(Func<AccountServerOptions, AccountServerOptions>? configure = null) =>
        TestServer.StartAsync(null, configure);
}

[Collection("postgres")]
public sealed class PostgresMalformedRequestTests(PostgresCluster pg) : MalformedRequestTests
{
    protected override async Task<TestServer> StartAsync(Func<AccountServerOptions, AccountServerOptions>? configure = null)
    {
        Skip.If(pg.Unavailable is not null, pg.Unavailable);
        return await TestServer.StartAsync(await pg.NewDatabaseAsync(), configure);
    }
}
