using AcuAtlas.Server.Codes;
using Microsoft.Extensions.Logging;

namespace AcuAtlas.Server;

/// <summary>How an account server is started: in the app (embedded) or on its own.</summary>
public sealed class AccountServerOptions
{
    /// <summary>Addresses to listen on; port 0 picks a free port. The default listens on loopback only.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>The TLS certificate (PEM) for "https://" addresses; with <see cref="CertificateKeyFile"/>, its private key (PEM).</summary>
    public string? CertificateFile { get; set; }

    public string? CertificateKeyFile { get; set; }

    /// <summary>The folder of the default database, the server key and the outbox. Created when missing.</summary>
    public string DataDir { get; set; } = "server-data";

    /// <summary>
    /// The database setting: a SQLite file path (default: "accounts.db" in <see cref="DataDir"/>) or an Npgsql
    /// connection string with "Host=…" for PostgreSQL.
    /// </summary>
    public string? Database { get; set; }

    /// <summary>The key file for the keyed hashes of codes (default "server.key" in <see cref="DataDir"/>); never inside the database.</summary>
    public string? KeyFile { get; set; }

    /// <summary>The outbox file of the built-in code sender (default "outbox.txt" in <see cref="DataDir"/>).</summary>
    public string? OutboxFile { get; set; }

    /// <summary>Remember the last code per destination so the app can show it (embedded mode).</summary>
    public bool Embedded { get; set; }

    /// <summary>A sender of codes in place of the outbox.</summary>
    public ICodeSender? Sender { get; set; }

    /// <summary>The folder served under "/Video/"; no video delivery when absent.</summary>
    public string? VideoDir { get; set; }

    /// <summary>The 31-character signing key shared with the app; required with <see cref="VideoDir"/>.</summary>
    public string? VideoKey { get; set; }

    /// <summary>How long a signed video address stays valid after it was made.</summary>
    public TimeSpan VideoSignatureLifetime { get; set; } = TimeSpan.FromHours(6);

    /// <summary>How far ahead of the server's clock a signature's time may be (clock skew).</summary>
    public TimeSpan VideoClockSkew { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>The folder served under "/kaoshi_new/"; none when absent.</summary>
    public string? UpdateDir { get; set; }

    public ServerLimits Limits { get; set; } = new();

    /// <summary>
    /// Addresses of load balancers whose "X-Forwarded-For" names the real client; the per-address limits then
    /// count clients, not the balancer. Nobody else's header is believed.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = [];

    public int PasswordIterations { get; set; } = Security.PasswordHasher.DefaultIterations;

    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Receives the server's log lines (level, text); with none, the console gets them.</summary>
    public Action<LogLevel, string>? Log { get; set; }

    /// <summary>Lowest level written to the log.</summary>
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>Log lines as JSON objects (one a line) rather than plain text; both carry a UTC timestamp.</summary>
    public bool JsonLogs { get; set; }

    /// <summary>
    /// Runs the hourly clean-up of expired codes and counters. Several instances on one database need it on
    /// one of them only.
    /// </summary>
    public bool Housekeeping { get; set; } = true;

    /// <summary>What is wrong with these settings, each said plainly; empty when they can be used.</summary>
    public List<string> Problems()
    {
        var problems = new List<string>();
        foreach (var url in Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Uri.TryCreate(url.Replace("://*", "://0.0.0.0").Replace("://+", "://0.0.0.0"), UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https"))
                problems.Add($"Urls: \"{url}\" is not an http(s) address");
        }
        if (string.IsNullOrWhiteSpace(Urls)) problems.Add("Urls: no address to listen on");
        if (string.IsNullOrWhiteSpace(DataDir)) problems.Add("DataDir: empty");
        problems.AddRange(Limits.Problems());
        return problems;
    }

    internal string DatabaseSetting => Database ?? Path.Combine(DataDir, "accounts.db");
    internal string KeyPath => KeyFile ?? Path.Combine(DataDir, "server.key");
    internal string OutboxPath => OutboxFile ?? Path.Combine(DataDir, "outbox.txt");
}
