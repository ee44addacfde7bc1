using System.Net;
using System.Text;
using System.Text.Json;
using AcuAtlas.Server.Protocol;

namespace AcuAtlas.Server.Tests;

/// <summary>A real account server on a loopback port, with a manual clock and a client that speaks the channel.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string EmptyMd5 = "d41d8cd98f00b204e9800998ecf8427e";

    private TestServer(RunningAccountServer server, ManualTime time, string dir, HttpClient http)
    {
        Server = server;
        Time = time;
        Dir = dir;
        Http = http;
    }

    public RunningAccountServer Server { get; }
    public ManualTime Time { get; }
    public string Dir { get; }
    public HttpClient Http { get; }

    /// <summary>Starts a server on a fresh database: SQLite in a temporary folder, or the given PostgreSQL connection string.</summary>
    public static async Task<TestServer> StartAsync(string? postgres = null, Func<AccountServerOptions, AccountServerOptions>? configure = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), "acu-srv-" + Guid.NewGuid().ToString("N")[..10]);
        var time = new ManualTime(new DateTimeOffset(2026, 3, 1, 8, 0, 0, TimeSpan.Zero));
        var options = new AccountServerOptions
        {
            DataDir = dir,
            Database = postgres,
            Embedded = true,
            Time = time,
            PasswordIterations = 1000, // the default work factor has a test of its own
            Log = (_, _) => { },
        };
        if (configure is not null) options = configure(options);
        var server = await AccountServer.StartAsync(options);
        var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
        return new TestServer(server, time, dir, http);
    }

    public static string Encode(string json) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(json))));

    /// <summary>Posts a form field "data" with the given (already encoded) value.</summary>
    public async Task<(HttpStatusCode Status, string Body)> PostAsync(string data)
    {
        using var content = new FormUrlEncodedContent([new KeyValuePair<string, string>("data", data)]);
        using var response = await Http.PostAsync("Study/Req", content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Sends a command as the app does and decodes the answer; fails the test on anything but 200.</summary>
    public async Task<Dictionary<string, string>> CallAsync(string func, params (string Key, string Value)[] members)
    {
        var dic = members.ToDictionary(m => m.Key, m => m.Value);
        dic["func"] = func;
        var (status, body) = await PostAsync(Encode(JsonSerializer.Serialize(dic)));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(Codec.TryDecode(body, out var answer, out string reason), reason);
        return answer;
    }

    public static string Result(Dictionary<string, string> answer) => answer.GetValueOrDefault("result", "");

    public async Task<string> GetCodeAsync(string dest, string? purpose = null)
    {
        var members = new List<(string, string)> { ("username", dest) };
        if (purpose is not null) members.Add(("purpose", purpose));
        var r = await CallAsync("GetCode", members.ToArray());
        Assert.Equal("", Result(r));
        return Server.LastCode(dest) ?? throw new InvalidOperationException("no code was sent");
    }

    /// <summary>Logs in with a fresh code (opening the account if needed); the user id and login code.</summary>
    public async Task<(string UserId, string LoginCode)> LoginAsync(string dest)
    {
        string code = await GetCodeAsync(dest);
        var r = await CallAsync("Login", ("type", "ver_code"), ("username", dest), ("pwd", EmptyMd5), ("code", code));
        Assert.Equal("", Result(r));
        Time.Advance(TimeSpan.FromSeconds(61)); // the next code for this destination may be asked for at once
        return (r["user_id"], r["login_code"]);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.StopAsync();
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}
