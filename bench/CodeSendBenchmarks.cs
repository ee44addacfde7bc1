using System.Text;
using System.Text.Json;
using AcuAtlas.Server;
using AcuAtlas.Server.Protocol;
using BenchmarkDotNet.Attributes;

namespace AcuAtlas.Bench;

/// <summary>
/// "GetCode" from one address to ever new numbers on the account server on loopback (SQLite, full synchronous
/// commits), after a history of earlier sends from that address, with the send limits raised so every request
/// sends: the time per request should not grow with the history.
/// </summary>
[MedianColumn]
[SimpleJob(warmupCount: 2, iterationCount: 15)]
public class CodeSendBenchmarks
{
    public const int Batch = 200;
    public const int Concurrency = 8;

    [Params(0, 20_000)]
    public int EarlierSends { get; set; }

    private string _dir = "";
    private RunningAccountServer? _server;
    private HttpClient _http = null!;
    private long _next = 13_000_000_000;

    private static string Body(Dictionary<string, string> members) =>
        "data=" + Uri.EscapeDataString(Convert.ToBase64String(Encoding.UTF8.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(members))))));

    private async Task GetCodeAsync()
    {
        long n = Interlocked.Increment(ref _next);
        using var content = new StringContent(Body(new() { ["func"] = "GetCode", ["username"] = n.ToString(System.Globalization.CultureInfo.InvariantCulture) }),
            Encoding.ASCII, "application/x-www-form-urlencoded");
        using var response = await _http.PostAsync("Study/Req", content);
        response.EnsureSuccessStatusCode();
        if (!Codec.TryDecode(await response.Content.ReadAsStringAsync(), out var answer, out string reason)) throw new InvalidOperationException(reason);
        if (answer.GetValueOrDefault("result", "") != "") throw new InvalidOperationException(answer["result"]);
    }

    private async Task RunAsync(int count)
    {
        int left = count;
        await Task.WhenAll(Enumerable.Range(0, Concurrency).Select(async _ =>
        {
            while (Interlocked.Decrement(ref left) >= 0) await GetCodeAsync();
        }));
    }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("acuatlas-bench-codes-").FullName;
        _server = AccountServer.StartAsync(new AccountServerOptions
        {
            DataDir = _dir,
            Embedded = true,
            Log = (_, _) => { },
            Limits = new ServerLimits
            {
                RequestsPerAddressSecond = 0,
                CodesPerAddressHour = int.MaxValue,
                CodesPerAddressDay = int.MaxValue,
            },
        }).GetAwaiter().GetResult();
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Concurrency }) { BaseAddress = _server.BaseAddress };
        RunAsync(EarlierSends).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        _server?.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Description = "GetCode from one address (per request)", OperationsPerInvoke = Batch)]
    public Task GetCode() => RunAsync(Batch);
}
