using System.Diagnostics;
using System.Text.Json;
using AcuAtlas.Server.Protocol;

namespace AcuAtlas.Server.Tests;

/// <summary>The standalone server started as a child process (the same program operators run).</summary>
public sealed class ChildServer : IDisposable
{
    private readonly Process _process;

    private ChildServer(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    public static string ServerDll => Path.Combine(AppContext.BaseDirectory, "AcuAtlas.Server.dll");

    public static Task<ChildServer> StartAsync(params string[] args) => StartAsync(null, ["--urls", "http://127.0.0.1:0", .. args]);

    /// <summary>Starts the server with extra environment variables and exactly these arguments (no address of its own).</summary>
    public static async Task<ChildServer> StartAsync(IReadOnlyDictionary<string, string>? environment, string[] args)
    {
        var psi = Psi(args);
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            string? line = await p.StandardOutput.ReadLineAsync(cts.Token);
            if (line is null) throw new InvalidOperationException("the server exited before it listened (exit " + (p.WaitForExit(5000) ? p.ExitCode : -1) + ")");
            if (line.StartsWith("listening ", StringComparison.Ordinal))
            {
                _ = p.StandardOutput.ReadToEndAsync();
                return new ChildServer(p, new Uri(line.Split(' ')[1].TrimEnd('/') + "/"));
            }
        }
    }

    private static ProcessStartInfo Psi(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ServerDll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs an operator verb to its end; its exit code and standard output.</summary>
    public static Task<(int Code, string Output, string Error)> RunVerbAsync(params string[] args) => RunVerbAsync(null, args);

    public static async Task<(int Code, string Output, string Error)> RunVerbAsync(IReadOnlyDictionary<string, string>? environment, string[] args)
    {
        var psi = Psi(args);
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        return (p.ExitCode, output, await err);
    }

    /// <summary>SIGKILL: no shutdown, no flush, nothing the process could still do.</summary>
    public void KillHard()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    public static async Task<Dictionary<string, string>> CallAsync(HttpClient http, string func, params (string Key, string Value)[] members)
    {
        var dic = members.ToDictionary(m => m.Key, m => m.Value);
        dic["func"] = func;
        using var content = new FormUrlEncodedContent([new KeyValuePair<string, string>("data", TestServer.Encode(JsonSerializer.Serialize(dic)))]);
        using var response = await http.PostAsync("Study/Req", content);
        response.EnsureSuccessStatusCode();
        Assert.True(Codec.TryDecode(await response.Content.ReadAsStringAsync(), out var answer, out string reason), reason);
        return answer;
    }

    /// <summary>The last code the outbox file holds for a destination.</summary>
    public static string? CodeFromOutbox(string outbox, string dest)
    {
        string? code = null;
        using var fs = new FileStream(outbox, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(fs);
        while (reader.ReadLine() is { } line)
        {
            string[] f = line.Split('\t');
            if (f.Length == 4 && f[1] == dest) code = f[3];
        }
        return code;
    }

    public void Dispose()
    {
        if (!_process.HasExited) KillHard();
        _process.Dispose();
    }
}
