/*
 * Runs the server as a child process, drives it over HTTP and checks what its database holds
 * afterwards. The subclass supplies the database value, and Args turns folder and database into
 * the same arguments for first start, restart and verbs, so they all meet the same data.
 * LoginAsync takes its code from the outbox file in that folder. One test kills the child under
 * load and then reads the tables directly; the other answers feedback from the command line while
 * the server keeps running.
 */
using AcuAtlas.Server.Storage;
using Microsoft.Data.Sqlite;
using static AcuAtlas.Server.Tests.TestServer;

namespace AcuAtlas.Server.Tests;

/// <summary>The standalone server as a child process: killed under load it keeps every row it acknowledged; the reply verb.</summary>
public abstract class CrashTests
{
    /// <summary>The "--db" value for a fresh database, or null for SQLite in the data folder.</summary>
    protected abstract Task<string?> NewDatabaseAsync();

    /// <summary>
    /// Eight workers share one address and one account, so limits per address or per user could
    /// choke the load; zero is relied on to lift the per-second limit.
    /// </summary>
    private static readonly string[] Relaxed =
    [
        "--limit", "CodesPerAddressHour=1000000", "--limit", "CodesPerAddressDay=1000000",
        "--limit", "FeedbackPerUserDay=1000000", "--limit", "RequestsPerAddressSecond=0",
    ];

    private static string NewDir() => Path.Combine(Path.GetTempPath(), "acu-child-" + Guid.NewGuid().ToString("N")[..10]);

    private static string[] Args(string dir, string? db) => db is null ? ["--data-dir", dir] : ["--data-dir", dir, "--db", db];

    /// <summary>
    /// dest is both the username sent and the key looked up in the outbox, so it must be written
    /// just as the outbox keeps it. GetCode has to succeed first, since the code is read from
    /// there.
    /// </summary>
    private static async Task<(string User, string LoginCode)> LoginAsync(HttpClient http, string outbox, string dest)
    {
        Assert.Equal("", Result(await ChildServer.CallAsync(http, "GetCode", ("username", dest))));
        string code = ChildServer.CodeFromOutbox(outbox, dest)!;
        var r = await ChildServer.CallAsync(http, "Login", ("type", "ver_code"), ("username", dest), ("pwd", EmptyMd5), ("code", code));
        Assert.Equal("", Result(r));
        return (r["user_id"], r["login_code"]);
    }

    [SkippableFact]
    public async Task KillNineUnderLoadLosesNoAcknowledgedRow()
    {
        // The kill's moment comes from this seed; a failure names it so the run can be repeated.
        int seed = Environment.TickCount;
        // Comes first because it may skip the test, before a folder or child process exists.
        string? db = await NewDatabaseAsync();
        string dir = NewDir();
        string outbox = Path.Combine(dir, "outbox.txt");
        var registered = new System.Collections.Concurrent.ConcurrentBag<string>();
        var sent = new System.Collections.Concurrent.ConcurrentBag<string>();
        using (var child = await ChildServer.StartAsync([.. Args(dir, db), .. Relaxed]))
        using (var http = new HttpClient { BaseAddress = child.Address })
        {
            var (user, loginCode) = await LoginAsync(http, outbox, "13800000000");
            using var stop = new CancellationTokenSource();
            var workers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
            {
                for (int n = 0; !stop.IsCancellationRequested; n++)
                {
                    try
                    {
                        if (n % 2 == 0)
                        {
                            // Worker 3 in round 4 gives 13903000004; the worker and round digits
                            // keep the numbers apart, and the 139 prefix keeps them clear of the
                            // 138 login above.
                            string dest = $"139{w:D2}{n:D6}"; // the canonical form, as the outbox and the accounts keep it
                            if (Result(await ChildServer.CallAsync(http, "GetCode", ("username", dest))) != "") continue;
                            string code = ChildServer.CodeFromOutbox(outbox, dest)!;
                            var r = await ChildServer.CallAsync(http, "RegUser", ("username", dest), ("pwd", "e10adc3949ba59abbe56e057f20f883e"), ("code", code));
                            // Recorded only after a successful answer has arrived. A row whose
                            // answer was lost in the kill is not in the bag, so nothing is
                            // asserted about it.
                            if (Result(r) == "") registered.Add(dest);
                        }
                        else
                        {
                            string remark = $"第{w}号学员的第{n}条反馈：穴位名称显示正常。";
                            var r = await ChildServer.CallAsync(http, "Feedback", ("user_id", user), ("login_code", loginCode), ("remark", remark));
                            if (Result(r) == "") sent.Add(remark);
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        // the server is gone: what was not answered was not acknowledged
                        await Task.Delay(5);
                    }
                }
            })).ToArray();
            // Under load until enough was acknowledged (a slow machine takes longer), then at a random moment.
            var until = DateTime.UtcNow.AddSeconds(30);
            while ((registered.Count < 5 || sent.Count < 20) && DateTime.UtcNow < until) await Task.Delay(50);
            await Task.Delay(new Random(seed).Next(200, 1200));
            // Killed before the workers are told to stop, so that requests are still being made;
            // cancelling first would let the load drain and leave an idle server to kill.
            child.KillHard();
            await stop.CancelAsync();
            await Task.WhenAll(workers);
        }
        // Without this floor, a run that acknowledged almost nothing would pass the checks below.
        Assert.True(registered.Count >= 5 && sent.Count >= 20, $"the load was too light: {registered.Count} registrations, {sent.Count} feedback (seed {seed})");

        // Restarted on the same data, every acknowledged row is there and the file is sound.
        using (var child = await ChildServer.StartAsync(Args(dir, db)))
        using (var http = new HttpClient { BaseAddress = child.Address })
        {
            Assert.Contains("\"ok\"", await http.GetStringAsync("health"));
        }
        await using var store = await StoreFactory.OpenAsync(db ?? Path.Combine(dir, "accounts.db"));
        var names = (await store.ReadAsync(sql => sql.QueryAsync("SELECT username FROM accounts"))).Select(r => (string)r[0]!).ToHashSet();
        var remarks = (await store.ReadAsync(sql => sql.QueryAsync("SELECT remark FROM feedback"))).Select(r => (string)r[0]!).ToHashSet();
        // Checks one direction only: extra rows are allowed, since the kill can fall between a
        // commit and its answer.
        Assert.True(registered.All(names.Contains), $"a registration acknowledged before the kill is missing (kill moment seed {seed})");
        Assert.True(sent.All(remarks.Contains), $"a feedback acknowledged before the kill is missing (kill moment seed {seed})");
        if (db is null)
        {
            await using var c = new SqliteConnection($"Data Source={Path.Combine(dir, "accounts.db")}");
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", await cmd.ExecuteScalarAsync());
        }
        // The store and then the pooled connections are closed by hand, because an open handle can
        // stop the folder from being deleted.
        await store.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    [SkippableFact]
    public async Task TheReplyVerbAnswersFeedbackTheAppThenLists()
    {
        string? db = await NewDatabaseAsync();
        string dir = NewDir();
        using var child = await ChildServer.StartAsync(Args(dir, db));
        using var http = new HttpClient { BaseAddress = child.Address };
        var (user, loginCode) = await LoginAsync(http, Path.Combine(dir, "outbox.txt"), "reader@example.com");
        Assert.Equal("", Result(await ChildServer.CallAsync(http, "Feedback", ("user_id", user), ("login_code", loginCode), ("remark", "耳穴图上的神门能否放大显示？"))));

        var listed = await ChildServer.RunVerbAsync(["feedback", .. Args(dir, db)]);
        Assert.Equal(0, listed.Code);
        // Only one feedback exists, so the first tab-separated field of the output is its id.
        string id = listed.Output.Split('\t')[0];
        Assert.Contains("耳穴图上的神门能否放大显示？", listed.Output);

        // The verb works on the same data beside the running server, so the list fetched below
        // must show a change that did not come in over HTTP.
        var reply = await ChildServer.RunVerbAsync(["reply", id, "已在新版本中加入放大按钮。", .. Args(dir, db)]);
        Assert.Equal(0, reply.Code);
        var missing = await ChildServer.RunVerbAsync(["reply", "424242", "无此反馈", .. Args(dir, db)]);
        Assert.Equal(1, missing.Code);
        Assert.Contains("no feedback 424242", missing.Error);
        // Exit code 1 above is for a number with no feedback; 2 is for an id that is not a number.
        Assert.Equal(2, (await ChildServer.RunVerbAsync(["reply", "abc", "文字", .. Args(dir, db)])).Code);

        var list = await ChildServer.CallAsync(http, "GetFeedbackList", ("user_id", user), ("login_code", loginCode));
        Assert.Equal("1", list["count"]);
        Assert.Equal("已在新版本中加入放大按钮。", list["0_reply"]);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d$", list["0_time"]);
        child.KillHard();
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }
}

public sealed class SqliteCrashTests : CrashTests
{
    /// <summary>
    /// Null leaves --db off the command line, so the crash test opens accounts.db in the data
    /// folder and also runs the integrity check.
    /// </summary>
    protected override Task<string?> NewDatabaseAsync() => Task.FromResult<string?>(null);
}

[Collection("postgres")]
public sealed class PostgresCrashTests(PostgresCluster pg) : CrashTests
{
    protected override async Task<string?> NewDatabaseAsync()
    {
        // Skip.If throws when the cluster is unavailable, and SkippableFact reports that as a
        // skipped test with this reason.
        Skip.If(pg.Unavailable is not null, pg.Unavailable);
        return await pg.NewDatabaseAsync();
    }
}
