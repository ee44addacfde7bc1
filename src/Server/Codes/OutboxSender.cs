using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace AcuAtlas.Server.Codes;

/// <summary>
/// The built-in sender: no SMS or mail provider, the code is appended to an outbox file (readable by its owner
/// only) and the log notes that a code left, without the code itself. An embedded server also remembers the
/// last code for each destination so that the app can show it to a learner on a local account.
/// </summary>
public sealed class OutboxSender(string? outboxFile, ILogger logger, bool rememberLast) : ICodeSender
{
    private readonly ConcurrentDictionary<string, string> _last = new(StringComparer.Ordinal);
    private readonly Lock _fileLock = new();

    public string? OutboxFile => outboxFile;

    public Task SendAsync(string destination, string purpose, string code, CancellationToken ct)
    {
        if (outboxFile is not null)
        {
            string line = string.Join('\t', DateTimeOffset.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
                Clean(destination), purpose, code) + "\n";
            lock (_fileLock)
            {
                var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using var fs = new FileStream(outboxFile, options);
                fs.Write(Encoding.UTF8.GetBytes(line));
            }
        }
        if (rememberLast) _last[destination] = code;
        logger.LogInformation("验证码已发往 {Destination}（{Purpose}），见发件箱", Mask(destination), purpose);
        return Task.CompletedTask;
    }

    /// <summary>The last code sent to the destination by this process (embedded mode only), or null.</summary>
    public string? LastCode(string destination) => rememberLast && _last.TryGetValue(destination, out var c) ? c : null;

    private static string Clean(string s) => new(s.Select(ch => char.IsControl(ch) ? ' ' : ch).ToArray());

    /// <summary>Keeps the first 3 and last 2 characters (the domain part of an e-mail address).</summary>
    public static string Mask(string destination)
    {
        int at = destination.IndexOf('@');
        if (at >= 0) return destination[..Math.Min(3, at)] + "****" + destination[at..];
        return destination.Length <= 5 ? new string('*', destination.Length) : destination[..3] + "******" + destination[^2..];
    }
}
