using System.Net;
using System.Security.Cryptography.X509Certificates;
using AcuAtlas.Server.Codes;
using AcuAtlas.Server.Hosting;
using AcuAtlas.Server.Protocol;
using AcuAtlas.Server.Security;
using AcuAtlas.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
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

    private static async Task<RunningAccountServer> StartWithStoreAsync(AccountServerOptions options, SqlStore store, byte[] key, X509Certificate2? certificate, CancellationToken ct)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = Path.GetFullPath(options.DataDir) });
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // Kestrel's own per-request chatter stays out unless it is a warning.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        if (options.Log is not null) builder.Logging.AddProvider(new SinkLoggerProvider(options.Log, options.MinimumLogLevel));
        else builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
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
        var app = builder.Build();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("AcuAtlas.Server");

        var outbox = options.Sender is null ? new OutboxSender(options.OutboxPath, logger, options.Embedded) : null;
        var service = new AccountService(store, new KeyedHash(key), new PasswordHasher(options.PasswordIterations),
            options.Sender ?? outbox!, options.Limits, options.Time);
        var endpoints = new Endpoints(service, store, options, logger, new FloodGuard(options.Limits.RequestsPerAddressSecond, options.Limits.RequestBurst, options.Time));
        if (options.TrustedProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (string proxy in options.TrustedProxies) forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
            app.UseForwardedHeaders(forwarded);
        }
        endpoints.Map(app);

        await app.StartAsync(ct);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
        var housekeeping = new Housekeeping(store, options.Limits, options.Time, logger);
        logger.LogInformation("帐号服务已启动：{Addresses}，数据库 {Kind}", string.Join(", ", addresses), store.Kind);
        return new RunningAccountServer(app, store, outbox, addresses, housekeeping);
    }
}
