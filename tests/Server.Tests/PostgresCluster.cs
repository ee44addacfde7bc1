using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace AcuAtlas.Server.Tests;

/// <summary>
/// A throwaway PostgreSQL cluster in a temporary folder, started from the installed binaries (as the user
/// "postgres" when the tests run as root, since the server refuses to run as root). Unavailable, with the
/// reason, when the binaries or that user are missing.
/// </summary>
public sealed class PostgresCluster : IAsyncLifetime
{
    private string? _dir;
    private string? _bin;
    private bool _asPostgres;
    private int _port;
    private int _databases;

    public string? Unavailable { get; private set; }

    public async Task InitializeAsync()
    {
        _bin = FindBin();
        if (_bin is null)
        {
            Unavailable = "PostgreSQL is not installed (initdb and pg_ctl not found; the Debian package is postgresql)";
            return;
        }
        _asPostgres = Environment.UserName == "root";
        if (_asPostgres && Run("id", ["-u", "postgres"], false).Code != 0)
        {
            Unavailable = "running as root and there is no user postgres to run the cluster";
            return;
        }
        _dir = Path.Combine(Path.GetTempPath(), "acu-pg-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(_dir);
        if (_asPostgres) Run("chown", ["postgres", _dir], false);
        string data = Path.Combine(_dir, "data");
        var init = Run(Path.Combine(_bin, "initdb"), ["-D", data, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--no-sync"], _asPostgres);
        if (init.Code != 0)
        {
            Unavailable = "initdb failed: " + init.Output;
            return;
        }
        _port = FreePort();
        var start = Run(Path.Combine(_bin, "pg_ctl"), ["-D", data, "-l", Path.Combine(_dir, "log.txt"), "-w", "-t", "60", "-o",
            $"-p {_port} -k {_dir} -c listen_addresses=127.0.0.1 -c max_connections=200", "start"], _asPostgres);
        if (start.Code != 0)
        {
            Unavailable = "the cluster did not start: " + start.Output;
            return;
        }
        await using var c = new NpgsqlConnection(Admin);
        await c.OpenAsync();
    }

    private string Admin => $"Host=127.0.0.1;Port={_port};Username=postgres;Database=postgres;Pooling=false";

    /// <summary>A new empty database; its connection string.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        string name = "t" + Interlocked.Increment(ref _databases) + "_" + Guid.NewGuid().ToString("N")[..6];
        await using var c = new NpgsqlConnection(Admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
        await cmd.ExecuteNonQueryAsync();
        return $"Host=127.0.0.1;Port={_port};Username=postgres;Database={name};Maximum Pool Size=40";
    }

    public Task DisposeAsync()
    {
        if (_dir is not null && _bin is not null && _port != 0)
            Run(Path.Combine(_bin, "pg_ctl"), ["-D", Path.Combine(_dir, "data"), "-m", "immediate", "-w", "stop"], _asPostgres);
        if (_dir is not null)
        {
            try { Directory.Delete(_dir, recursive: true); }
            catch (IOException) { }
        }
        return Task.CompletedTask;
    }

    private static string? FindBin()
    {
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').ToList();
        if (Directory.Exists("/usr/lib/postgresql"))
            dirs.AddRange(Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(d => Path.Combine(d, "bin")));
        return dirs.FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static (int Code, string Output) Run(string file, string[] args, bool asPostgres)
    {
        var psi = new ProcessStartInfo(asPostgres ? "runuser" : file) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (asPostgres)
        {
            foreach (string a in new[] { "-u", "postgres", "--", file }) psi.ArgumentList.Add(a);
        }
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }
}
