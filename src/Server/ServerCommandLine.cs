/*
 * Turns the command-line arguments into one run of the program: serving accounts, listing or
 * answering feedback, or building an update folder. RunAsync asks Parse for a verb, the positional
 * arguments and a Parsed object, then hands them to the method for that verb, whose result is the
 * process exit code. Parse fills the options in layers, with built-in defaults first, then
 * configuration, then the arguments, so the later source wins for single values. Bad input is
 * raised as ArgumentException wherever it is found and becomes a usage message in RunAsync.
 */
using System.Globalization;
using AcuAtlas.Server.Security;
using AcuAtlas.Server.Storage;
using AcuAtlas.Server.Updates;
using Microsoft.Extensions.Configuration;

namespace AcuAtlas.Server;

/// <summary>
/// The standalone server and its operator verbs:
/// <code>
///   AcuAtlas.Server [--urls URLS] [--cert PEM --cert-key PEM] [--data-dir DIR] [--db PATH|CONNECTION] [--key FILE] [--outbox FILE]
///                   [--video-dir DIR --video-key-file FILE] [--update-dir DIR] [--limit NAME=VALUE]… [--trust-proxy IP]…
///   AcuAtlas.Server feedback [--db …] [--data-dir DIR] [--all]     list feedback waiting for a reply (or all of it)
///   AcuAtlas.Server reply ID TEXT [--db …] [--data-dir DIR]        answer feedback ID
///   AcuAtlas.Server build-update SOURCE OUT [--version N]          write OUT/list.bytes, OUT/version.txt and OUT/PATH.vq
/// </code>
/// </summary>
public static class ServerCommandLine
{
    /// <summary>
    /// Returns 0 on success or help, 1 when a well-formed command fails while running, and 2 when
    /// the command line or configuration is unusable. Scripts can tell the last two apart, so keep
    /// new failures in the matching group.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        // Matches only when help is the sole argument. It comes before Parse, which would take
        // "help" for an unknown verb and reject "--help" as an unknown option, and which also
        // reads configuration that may itself be broken.
        if (args is ["help"] or ["--help"] or ["-h"])
        {
            PrintUsage(Console.Out);
            return 0;
        }
        try
        {
            var (verb, positional, options) = Parse(args);
            switch (verb)
            {
                case "serve":
                    return await ServeAsync(options);
                case "reply":
                    if (positional.Count != 2) return Usage("reply needs an ID and a TEXT");
                    return await ReplyAsync(options, positional[0], positional[1]);
                case "feedback":
                    // Parse leaves "--all" among the positional arguments instead of giving it a
                    // property, so its presence in the list is the flag.
                    return await ListFeedbackAsync(options, positional.Contains("--all"));
                case "build-update":
                    if (positional.Count != 2) return Usage("build-update needs a SOURCE and an OUT folder");
                    return BuildUpdate(positional[0], positional[1], options.UpdateVersion);
                default:
                    return Usage("unknown verb " + verb);
            }
        }
        catch (ArgumentException e)
        {
            // Also catches ArgumentException thrown while a verb is running, not just by Parse, so
            // those end with the usage text and code 2 as well.
            return Usage(e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException
                                       or System.Data.Common.DbException or System.Net.Sockets.SocketException or System.Security.Cryptography.CryptographicException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    private sealed class Parsed
    {
        /// <summary>
        /// The lowest layer for the address: loopback only, so other machines can't connect until
        /// configuration or "--urls" names another one.
        /// </summary>
        public AccountServerOptions Server { get; } = new() { Urls = "http://127.0.0.1:5080" };
        public string? VideoKeyFile { get; set; }
        public int UpdateVersion { get; set; } = 1;
    }

    /// <summary>
    /// Configuration is applied before the loop so that each option overwrites it. Trusted proxies
    /// are the exception: they are added to the configured ones, not put in their place. All of
    /// this runs before RunAsync looks at the verb, so a bad option or setting stops every verb.
    /// </summary>
    private static (string Verb, List<string> Positional, Parsed Options) Parse(string[] args)
    {
        var parsed = new Parsed();
        ApplyConfiguration(parsed, LoadConfiguration());
        var positional = new List<string>();
        string verb = "serve";
        int i = 0;
        // A first argument without "--" is the verb, and anything else means "serve". For example,
        // "reply 12 Thanks --db x" gives verb "reply" and starts the loop at index 1, leaving "12"
        // and "Thanks" as positional arguments.
        if (args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal)) verb = args[i++];
        var limits = parsed.Server.Limits;
        for (; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the loop's increment then steps past the value.
            // With "--db x --all", i goes from 0 to 1 here and to 2 in the loop. The value is
            // taken as it stands, even if it begins with "--".
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + " needs a value");
            switch (a)
            {
                case "--urls": parsed.Server.Urls = Next(); break;
                case "--data-dir": parsed.Server.DataDir = Next(); break;
                case "--db": parsed.Server.Database = Next(); break;
                case "--key": parsed.Server.KeyFile = Next(); break;
                case "--outbox": parsed.Server.OutboxFile = Next(); break;
                case "--cert": parsed.Server.CertificateFile = Next(); break;
                case "--cert-key": parsed.Server.CertificateKeyFile = Next(); break;
                case "--video-dir": parsed.Server.VideoDir = Next(); break;
                case "--video-key-file": parsed.VideoKeyFile = Next(); break;
                case "--update-dir": parsed.Server.UpdateDir = Next(); break;
                case "--version": parsed.UpdateVersion = int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                case "--limit": limits = ApplyLimit(limits, Next()); break;
                case "--trust-proxy":
                    string proxy = Next();
                    if (!System.Net.IPAddress.TryParse(proxy, out _)) throw new ArgumentException("--trust-proxy takes an IP address");
                    parsed.Server.TrustedProxies.Add(proxy);
                    break;
                case "--all": positional.Add(a); break;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException("unknown option " + a);
                    positional.Add(a);
                    break;
            }
        }
        // ServerLimits is an immutable record, so each "--limit" produced a new copy in the local
        // variable; without this assignment they would all be lost.
        parsed.Server.Limits = limits;
        // Must follow the loop, because "--data-dir" may come after "--video-dir" and decides
        // where the key lives. A key file named explicitly has to exist already and is only read.
        // With just a video folder, the key is loaded from the data folder or created there. With
        // neither, VideoKey is left as it was.
        if (parsed.VideoKeyFile is not null)
        {
            string key = File.ReadAllText(parsed.VideoKeyFile).Trim();
            if (!SecretFile.IsValidVideoKey(key)) throw new ArgumentException("the video key file must hold 31 ASCII letters and digits");
            parsed.Server.VideoKey = key;
        }
        else if (parsed.Server.VideoDir is not null)
        {
            parsed.Server.VideoKey = SecretFile.LoadOrCreateVideoKey(parsed.Server.DataDir);
        }
        return (verb, positional, parsed);
    }

    /// <summary>
    /// The framework's configuration, lowest first: "appsettings.json" beside the program, then in the working
    /// folder, then the environment ("AccountServer__DataDir", "ConnectionStrings__Accounts", "ASPNETCORE_URLS").
    /// The command line's options win over all of it.
    /// </summary>
    private static IConfiguration LoadConfiguration() => new ConfigurationBuilder()
        .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true, reloadOnChange: false)
        .AddJsonFile(Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json"), optional: true, reloadOnChange: false)
        .AddEnvironmentVariables()
        .Build();

    /// <summary>
    /// Each setting falls back to the value already in the options, so an absent or blank entry
    /// keeps the default instead of erasing it.
    /// </summary>
    private static void ApplyConfiguration(Parsed parsed, IConfiguration config)
    {
        var o = parsed.Server;
        var section = config.GetSection("AccountServer");
        string? Get(string key) => string.IsNullOrWhiteSpace(section[key]) ? null : section[key];
        // The section's own "Urls" beats the framework-wide keys. Configuration keys ignore case,
        // so a top-level "urls" entry is found by the last lookup.
        o.Urls = Get("Urls") ?? NonEmpty(config["ASPNETCORE_URLS"]) ?? NonEmpty(config["URLS"]) ?? o.Urls;
        o.DataDir = Get("DataDir") ?? o.DataDir;
        // Here the order is reversed: the connection string named "Accounts" wins over the
        // section's "Database".
        o.Database = NonEmpty(config.GetConnectionString("Accounts")) ?? Get("Database") ?? o.Database;
        o.KeyFile = Get("KeyFile") ?? o.KeyFile;
        o.OutboxFile = Get("OutboxFile") ?? o.OutboxFile;
        o.CertificateFile = Get("CertificateFile") ?? o.CertificateFile;
        o.CertificateKeyFile = Get("CertificateKeyFile") ?? o.CertificateKeyFile;
        o.VideoDir = Get("VideoDir") ?? o.VideoDir;
        parsed.VideoKeyFile = Get("VideoKeyFile") ?? parsed.VideoKeyFile;
        o.UpdateDir = Get("UpdateDir") ?? o.UpdateDir;
        // A value other than true or false, such as "yes" or "1", stops the program instead of
        // being ignored.
        if (Get("JsonLogs") is { } json) o.JsonLogs = bool.TryParse(json, out bool j) ? j : throw new ArgumentException("AccountServer:JsonLogs must be true or false");
        if (Get("Housekeeping") is { } hk) o.Housekeeping = bool.TryParse(hk, out bool h) ? h : throw new ArgumentException("AccountServer:Housekeeping must be true or false");
        foreach (var proxy in section.GetSection("TrustedProxies").GetChildren())
        {
            // TryParse is false for null, so a proxy entry without a value is refused here and the
            // Add below gets a real string.
            if (!System.Net.IPAddress.TryParse(proxy.Value, out _)) throw new ArgumentException($"AccountServer:TrustedProxies: \"{proxy.Value}\" is not an IP address");
            o.TrustedProxies.Add(proxy.Value!);
        }
        var limits = o.Limits;
        // Rebuilds each entry as NAME=VALUE so that configuration and "--limit" share one parser
        // and one list of names.
        foreach (var limit in section.GetSection("Limits").GetChildren())
            limits = ApplyLimit(limits, limit.Key + "=" + limit.Value);
        o.Limits = limits;
    }

    /// <summary>
    /// Turns blank into null so that a chain of ?? moves on to the next source.
    /// </summary>
    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    /// <summary>"--limit NAME=VALUE" sets one of <see cref="ServerLimits"/>' whole-number limits (tests and load runs use it).</summary>
    private static ServerLimits ApplyLimit(ServerLimits limits, string text)
    {
        // For "RequestBurst=400", eq is 12, the name is the 12 characters before it and the value
        // is 400. The test eq <= 0 covers both a missing "=" (-1) and an empty name (0).
        // NumberStyles.None admits digits only, so signs, spaces and separators are refused, as
        // are numbers too large for an int.
        int eq = text.IndexOf('=');
        if (eq <= 0 || !int.TryParse(text[(eq + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int value))
            throw new ArgumentException("--limit takes NAME=NUMBER");
        string name = text[..eq];
        // Names must match the property exactly, including case. A limit without an arm here, such
        // as CodeMaxTries, is reported as unknown, so a new adjustable limit needs its own arm.
        return name switch
        {
            nameof(ServerLimits.CodesPerDestinationHour) => limits with { CodesPerDestinationHour = value },
            nameof(ServerLimits.CodesPerDestinationDay) => limits with { CodesPerDestinationDay = value },
            nameof(ServerLimits.CodesPerAddressHour) => limits with { CodesPerAddressHour = value },
            nameof(ServerLimits.CodesPerAddressDay) => limits with { CodesPerAddressDay = value },
            nameof(ServerLimits.AutoLoginFailsPerAddressHour) => limits with { AutoLoginFailsPerAddressHour = value },
            nameof(ServerLimits.PasswordTriesPerAddressHour) => limits with { PasswordTriesPerAddressHour = value },
            nameof(ServerLimits.FeedbackPerUserDay) => limits with { FeedbackPerUserDay = value },
            nameof(ServerLimits.RequestsPerAddressSecond) => limits with { RequestsPerAddressSecond = value },
            nameof(ServerLimits.RequestBurst) => limits with { RequestBurst = value },
            _ => throw new ArgumentException("unknown limit " + name),
        };
    }

    /// <summary>
    /// Writes to standard error, keeping standard output for a verb's results.
    /// </summary>
    private static int Usage(string problem)
    {
        Console.Error.WriteLine("error: " + problem);
        PrintUsage(Console.Error);
        return 2;
    }

    private static void PrintUsage(TextWriter w)
    {
        w.WriteLine("usage: AcuAtlas.Server [--urls URLS] [--cert PEM --cert-key PEM] [--data-dir DIR] [--db PATH|CONNECTION] [--key FILE]");
        w.WriteLine("                       [--outbox FILE] [--video-dir DIR [--video-key-file FILE]] [--update-dir DIR]");
        w.WriteLine("                       [--trust-proxy IP]... [--limit NAME=NUMBER]...");
        w.WriteLine("       AcuAtlas.Server feedback [--all] [--data-dir DIR | --db …]     feedback without a reply (or all of it)");
        w.WriteLine("       AcuAtlas.Server reply ID TEXT [--data-dir DIR | --db …]        answer feedback ID");
        w.WriteLine("       AcuAtlas.Server build-update SOURCE OUT [--version N]          an update folder for /kaoshi_new/");
    }

    private static async Task<int> ServeAsync(Parsed p)
    {
        // Disposal at the end of the method stops the server once the shutdown wait is over.
        await using var server = await AccountServer.StartAsync(p.Server);
        // One line on standard output that scripts and tests wait for.
        Console.Out.WriteLine("listening " + string.Join(' ', server.Addresses));
        // The line must be out before the wait below, which lasts as long as the server runs.
        Console.Out.Flush();
        await server.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>
    /// Both arguments are checked before the database is opened, so bad input never touches it.
    /// </summary>
    private static async Task<int> ReplyAsync(Parsed p, string idText, string text)
    {
        if (!long.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out long id) || id <= 0)
            throw new ArgumentException("the feedback ID must be a positive number");
        if (string.IsNullOrWhiteSpace(text) || text.Length > 2000) throw new ArgumentException("the reply must hold 1 to 2000 characters");
        await using var store = await StoreFactory.OpenAsync(p.Server.DatabaseSetting);
        bool ok = await Operators.ReplyAsync(store, id, text, p.Server.Time.GetUtcNow().ToUnixTimeMilliseconds());
        // An unknown ID is not a usage mistake, so it returns 1 without the usage text.
        if (!ok)
        {
            Console.Error.WriteLine($"error: there is no feedback {id}");
            return 1;
        }
        Console.Out.WriteLine($"replied to feedback {id}");
        return 0;
    }

    /// <summary>
    /// Prints one tab-separated line per entry: ID, user, local time, remark and, only if there is
    /// one, the reply after an arrow.
    /// </summary>
    private static async Task<int> ListFeedbackAsync(Parsed p, bool all)
    {
        await using var store = await StoreFactory.OpenAsync(p.Server.DatabaseSetting);
        foreach (var f in await Operators.ListFeedbackAsync(store, all))
            Console.Out.WriteLine($"{f.Id}\t{f.UserId}\t{DateTimeOffset.FromUnixTimeMilliseconds(f.CreatedAt).ToLocalTime():yyyy-MM-dd HH:mm}\t{OneLine(f.Remark)}"
                                  + (f.Reply is null ? "" : "\t→ " + OneLine(f.Reply)));
        return 0;
    }

    /// <summary>
    /// Swaps each control character for a space, so tabs and line breaks in the text can't split a
    /// row or shift its columns. "a\r\nb" comes out with two spaces.
    /// </summary>
    private static string OneLine(string s) => new(s.Select(c => char.IsControl(c) ? ' ' : c).ToArray());

    /// <summary>
    /// Works on folders alone and opens no database; the version is 1 unless "--version" was given.
    /// </summary>
    private static int BuildUpdate(string source, string output, int version)
    {
        var entries = VersionList.Build(source, output, version);
        Console.Out.WriteLine($"{entries.Count} files, version {version}, list in {Path.Combine(output, VersionList.ListName)}");
        return 0;
    }
}
