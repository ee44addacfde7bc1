using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Threading.RateLimiting;
using AcuAtlas.Server.Codes;
using AcuAtlas.Server.Hosting;
using AcuAtlas.Server.Protocol;
using AcuAtlas.Server.Security;
using AcuAtlas.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace AcuAtlas.Server;

/// <summary>
/// Starts the account server: "/Study/Req", "/faq_ysxt.html", "/health", the signed "/Video/" files and the
/// update folder "/kaoshi_new/". The app calls <see cref="StartAsync"/> when no server address is configured.
/// </summary>
public static class AccountServer
{
    public static async Task<RunningAccountServer> StartAsync(AccountServerOptions options, CancellationToken ct = default)
    {
        var problems = options.Problems();
        if (problems.Count > 0) throw new ArgumentException("the server's settings are not valid: " + string.Join("; ", problems));
        if (options.VideoDir is not null && (options.VideoKey is null || !SecretFile.IsValidVideoKey(options.VideoKey)))
            throw new ArgumentException("video delivery needs a signing key of 31 ASCII letters and digits");
        X509Certificate2? certificate = null;
        if (options.CertificateFile is not null)
            certificate = X509Certificate2.CreateFromPemFile(options.CertificateFile, options.CertificateKeyFile);
        else if (options.Urls.Contains("https://", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException("an https address needs a certificate and its key (--cert FILE --cert-key FILE)");
        // The folder holds the server key and the database: a new one is the owner's alone.
        if (!Directory.Exists(options.DataDir))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(options.DataDir);
            else Directory.CreateDirectory(options.DataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        byte[] key = SecretFile.LoadOrCreateServerKey(options.KeyPath);
        SqlStore store = await StoreFactory.OpenAsync(options.DatabaseSetting, ct);
        try
        {
            return await StartWithStoreAsync(options, store, key, certificate, ct);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// The flood guard of this process: a token bucket per client address on the request endpoint, 429 with
    /// Retry-After beyond it. The limits that matter for security (codes, logins) are counted in the database.
    /// </summary>
    private static void ConfigureRateLimits(RateLimiterOptions r, ServerLimits limits)
    {
        r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        r.OnRejected = async (rejected, ct) =>
        {
            var response = rejected.HttpContext.Response;
            double wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after.TotalSeconds : 1;
            response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait)).ToString(CultureInfo.InvariantCulture);
            response.ContentType = "text/plain; charset=utf-8";
            await response.WriteAsync("too many requests", ct);
        };
        r.AddPolicy(Endpoints.PerAddressPolicy, ctx => limits.RequestsPerAddressSecond <= 0
            ? RateLimitPartition.GetNoLimiter("off")
            : RateLimitPartition.GetTokenBucketLimiter(Endpoints.Address(ctx), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = limits.RequestBurst,
                TokensPerPeriod = limits.RequestsPerAddressSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    private static async Task<RunningAccountServer> StartWithStoreAsync(AccountServerOptions options, SqlStore store, byte[] key, X509Certificate2? certificate, CancellationToken ct)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = Path.GetFullPath(options.DataDir) });
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // Kestrel's own per-request chatter stays out unless it is a warning.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        if (options.Log is not null) builder.Logging.AddProvider(new SinkLoggerProvider(options.Log, options.MinimumLogLevel));
        else if (options.JsonLogs) builder.Logging.AddJsonConsole(o => { o.UseUtcTimestamp = true; o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ"; });
        else builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.UseUtcTimestamp = true; o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ "; });
        builder.WebHost.UseUrls(options.Urls);
        if (certificate is not null) builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.Limits.MaxRequestBytes;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            if (certificate is not null) k.ConfigureHttpsDefaults(h => h.ServerCertificate = certificate);
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = 16;
            f.KeyLengthLimit = 64;
            f.ValueLengthLimit = options.Limits.MaxRequestBytes;
            f.MultipartBodyLengthLimit = options.Limits.MaxRequestBytes;
        });
        builder.Services.AddRateLimiter(r => ConfigureRateLimits(r, options.Limits));
        builder.Services.AddSingleton<IStore>(store);
        builder.Services.AddHealthChecks().AddCheck<StoreHealthCheck>("store", tags: ["ready"]);
        var app = builder.Build();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("AcuAtlas.Server");

        var outbox = options.Sender is null ? new OutboxSender(options.OutboxPath, logger, options.Embedded) : null;
        var service = new AccountService(store, new KeyedHash(key), new PasswordHasher(options.PasswordIterations),
            options.Sender ?? outbox!, options.Limits, options.Time);
        var endpoints = new Endpoints(service, store, options, logger);
        if (options.TrustedProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (string proxy in options.TrustedProxies) forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
            app.UseForwardedHeaders(forwarded);
        }
        app.UseRateLimiter();
        endpoints.Map(app);
        app.MapHealthChecks("/health/live", new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks("/health/ready", new HealthCheckOptions { Predicate = c => c.Tags.Contains("ready") });

        await app.StartAsync(ct);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
        // Several instances on one database run the clean-up on one of them only.
        var housekeeping = options.Housekeeping ? new Housekeeping(store, options.Limits, options.Time, logger) : null;
        logger.LogInformation("帐号服务已启动：{Addresses}，数据库 {Kind}", string.Join(", ", addresses), store.Kind);
        return new RunningAccountServer(app, store, outbox, addresses, housekeeping);
    }
}
