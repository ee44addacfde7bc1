using System.Reflection;
using AcuAtlas.Server.Protocol;
using AcuAtlas.Server.Storage;
using AcuAtlas.Server.Video;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace AcuAtlas.Server.Hosting;

/// <summary>The server's addresses and what each answers.</summary>
internal sealed class Endpoints(AccountService service, IStore store, AccountServerOptions options, ILogger logger)
{
    private static readonly byte[] PrivacyPage = LoadPage("faq_ysxt.html");

    public void Map(WebApplication app)
    {
        app.MapPost("/Study/Req", (Delegate)RequestAsync).RequireRateLimiting(PerAddressPolicy);
        app.MapGet("/faq_ysxt.html", () => Results.Bytes(PrivacyPage, "text/html; charset=utf-8"));
        app.MapGet("/health", HealthAsync);
        app.MapMethods("/Video/{**name}", ["GET", "HEAD"], Video);
        if (options.UpdateDir is not null)
        {
            string root = Path.GetFullPath(options.UpdateDir);
            Directory.CreateDirectory(root);
            app.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = new PhysicalFileProvider(root),
                RequestPath = "/kaoshi_new",
                ServeUnknownFileTypes = true,
                DefaultContentType = "application/octet-stream",
            });
        }
    }

    private static byte[] LoadPage(string name)
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("AcuAtlas.Server.Pages." + name)
                      ?? throw new InvalidOperationException("the page " + name + " is not built into the server");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>The rate-limiting policy of the request endpoint: a token bucket per client address.</summary>
    public const string PerAddressPolicy = "per-address";

    public static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private async Task<IResult> RequestAsync(HttpContext ctx)
    {
        string address = Address(ctx);
        string? data;
        try
        {
            if (!ctx.Request.HasFormContentType)
            {
                return Plain(StatusCodes.Status415UnsupportedMediaType, "expected a form with the field data");
            }
            var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
            var values = form["data"];
            data = values.Count == 1 ? values[0] : null;
        }
        catch (BadHttpRequestException e)
        {
            return Plain(e.StatusCode, "bad request");
        }
        catch (InvalidDataException)
        {
            return Plain(StatusCodes.Status400BadRequest, "bad form");
        }
        catch (IOException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            return Results.Empty;
        }
        catch (Exception e) when (e is IOException or FormatException or InvalidOperationException)
        {
            // A body cut short (a multipart section without its end) or otherwise unreadable as a form.
            return Plain(StatusCodes.Status400BadRequest, "bad form");
        }
        if (data is null)
        {
            return Plain(StatusCodes.Status400BadRequest, "the field data is missing");
        }
        Dictionary<string, string> req;
        try
        {
            if (!Codec.TryDecode(data, out req, out string reason))
            {
                return Plain(StatusCodes.Status400BadRequest, reason);
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Whatever else the text trips over in the decoder, it is the request's fault.
            logger.LogWarning("无法解码的请求：{Type}", e.GetType().Name);
            return Plain(StatusCodes.Status400BadRequest, "bad request");
        }
        Dictionary<string, string> answer;
        try
        {
            answer = await service.HandleAsync(req, address, ctx.RequestAborted);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            return Results.Empty;
        }
        catch (Exception e)
        {
            // The request was well formed: this is the server's own trouble (the database is unreachable or full).
            logger.LogError("请求处理失败（{Command}）：{Type} {Message}", req.GetValueOrDefault("func", "?"), e.GetType().Name, e.Message);
            return Plain(StatusCodes.Status503ServiceUnavailable, "service unavailable");
        }
        ctx.Response.Headers.CacheControl = "no-store";
        return Results.Text(Codec.Encode(answer), PlainText);
    }

    private const string PlainText = "text/plain; charset=utf-8";

    private static IResult Plain(int status, string text) => Results.Text(text, PlainText, statusCode: status);

    private async Task<IResult> HealthAsync(CancellationToken ct)
    {
        try
        {
            await store.PingAsync(ct);
            return Results.Text("{\"status\":\"ok\",\"store\":\"" + store.Kind + "\"}", "application/json");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return Results.Text("{\"status\":\"down\"}", "application/json", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }

    private IResult Video(HttpContext ctx, string name)
    {
        if (options.VideoDir is null || options.VideoKey is null) return Results.NotFound();
        string path = ctx.Request.Path.Value ?? "";
        string? sign = ctx.Request.Query["sign"].Count == 1 ? ctx.Request.Query["sign"][0] : null;
        long now = options.Time.GetUtcNow().ToUnixTimeMilliseconds();
        if (!name.EndsWith(".mp4", StringComparison.Ordinal)
            || !VideoSignature.Verify(path, sign, options.VideoKey, now, options.VideoSignatureLifetime, options.VideoClockSkew))
            return Results.StatusCode(StatusCodes.Status403Forbidden);
        string? file = SafePath.Resolve(options.VideoDir, name);
        if (file is null) return Results.StatusCode(StatusCodes.Status403Forbidden);
        if (!File.Exists(file)) return Results.NotFound();
        ctx.Response.Headers.CacheControl = "private, max-age=3600";
        // A range in any unit but bytes is ignored: the whole file is the answer.
        string range = ctx.Request.Headers.Range.ToString();
        if (range.Length > 0 && !range.TrimStart().StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) ctx.Request.Headers.Remove("Range");
        return Results.File(file, "video/mp4", enableRangeProcessing: true);
    }
}
