using System.Text;
using System.Text.Json;
using AcuAtlas.Server;
using AcuAtlas.Server.Protocol;
using BenchmarkDotNet.Attributes;

namespace AcuAtlas.Bench;

/// <summary>
/// The account server on loopback, SQLite in WAL with full synchronous commits: "AutoLogin" throughput against
/// the health endpoint of the same server (both as a batch of concurrent requests, so the time per operation is
/// the inverse of the rate), and the latency of a password "Login" with the full PBKDF2 work factor.
/// </summary>
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 30)]
public class ServerBenchmarks
{
    public const int Batch = 2000;
    public const int Concurrency = 32;
    private const string Phone = "13800138000";
    private const string Pwd = "e10adc3949ba59abbe56e057f20f883e";

    private string _dir = "";
    private RunningAccountServer? _server;
    private HttpClient _http = null!;
    private string _autoLogin = "", _passwordLogin = "";

    private static string Body(Dictionary<string, string> members) =>
        "data=" + Uri.EscapeDataString(Convert.ToBase64String(Encoding.UTF8.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(members))))));

    private async Task<Dictionary<string, string>> CallAsync(string body)
    {
        using var content = new StringContent(body, Encoding.ASCII, "application/x-www-form-urlencoded");
        using var response = await _http.PostAsync("Study/Req", content);
        response.EnsureSuccessStatusCode();
        if (!Codec.TryDecode(await response.Content.ReadAsStringAsync(), out var answer, out string reason)) throw new InvalidOperationException(reason);
        if (answer.GetValueOrDefault("result", "") != "") throw new InvalidOperationException(answer["result"]);
        return answer;
    }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("acuatlas-bench-server-").FullName;
        _server = AccountServer.StartAsync(new AccountServerOptions
        {
            DataDir = _dir,
            Embedded = true,
            Log = (_, _) => { },
            Limits = new ServerLimits { RequestsPerAddressSecond = 0, PasswordTriesPerAddressHour = int.MaxValue },
        }).GetAwaiter().GetResult();
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Concurrency }) { BaseAddress = _server.BaseAddress };
        CallAsync(Body(new() { ["func"] = "GetCode", ["username"] = Phone, ["purpose"] = "register" })).GetAwaiter().GetResult();
        CallAsync(Body(new() { ["func"] = "RegUser", ["username"] = Phone, ["pwd"] = Pwd, ["code"] = _server.LastCode(Phone)! })).GetAwaiter().GetResult();
        _passwordLogin = Body(new() { ["func"] = "Login", ["type"] = "pwd", ["username"] = Phone, ["pwd"] = Pwd });
        var login = CallAsync(_passwordLogin).GetAwaiter().GetResult();
        _autoLogin = Body(new() { ["func"] = "AutoLogin", ["userid"] = login["user_id"], ["login_code"] = login["login_code"] });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        _server?.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(_dir, recursive: true);
    }

    private Task RunBatchAsync(Func<Task> one)
    {
        int left = Batch;
        return Task.WhenAll(Enumerable.Range(0, Concurrency).Select(async _ =>
        {
            while (Interlocked.Decrement(ref left) >= 0) await one();
        }));
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public Task Health() => RunBatchAsync(async () =>
    {
        using var response = await _http.GetAsync("health");
        response.EnsureSuccessStatusCode();
        await response.Content.ReadAsStringAsync();
    });

    [Benchmark(OperationsPerInvoke = Batch)]
    public Task AutoLogin() => RunBatchAsync(() => CallAsync(_autoLogin));

    [Benchmark(OperationsPerInvoke = 1)]
    public Task PasswordLogin() => CallAsync(_passwordLogin);
}
