using AcuAtlas.Server.Storage;

namespace AcuAtlas.Server.Tests;

/// <summary>The SQLite file's durability settings and the versioned schema.</summary>
public sealed class StoreTests
{
    [Fact]
    public async Task SqliteRunsInWalWithFullSyncAndMigratesOnce()
    {
        string dir = Directory.CreateTempSubdirectory("acu-store-").FullName;
        string file = Path.Combine(dir, "accounts.db");
        await using (var store = await SqliteStore.OpenAsync(file))
        {
            Assert.Equal("wal", await store.ReadAsync(sql => sql.ScalarAsync("PRAGMA journal_mode")));
            Assert.Equal(2L, await store.ReadAsync(sql => sql.ScalarAsync("PRAGMA synchronous"))); // FULL
            Assert.Equal(2L, await store.WriteAsync([], sql => sql.ScalarAsync("PRAGMA synchronous")));
            Assert.Equal(store.LatestSchemaVersion, await store.SchemaVersionAsync());
            await store.WriteAsync([], sql => sql.ExecuteAsync("INSERT INTO accounts (username, created_at) VALUES ('13800138000', 1)"));
        }
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        await using (var again = await SqliteStore.OpenAsync(file))
        {
            Assert.Equal((long)again.LatestSchemaVersion, await again.ReadAsync(sql => sql.ScalarAsync("SELECT COUNT(*) FROM schema_version"))); // one row a step, none twice
            Assert.Equal(1L, await again.ReadAsync(sql => sql.ScalarAsync("SELECT COUNT(*) FROM accounts")));
            await again.WriteAsync([], sql => sql.ExecuteAsync("INSERT INTO schema_version (version) VALUES (99)"));
        }
        var newer = await Assert.ThrowsAsync<InvalidOperationException>(() => SqliteStore.OpenAsync(file));
        Assert.Contains("schema version 99", newer.Message);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    [Theory]
    [InlineData("Host=db;Database=acu;Username=acu", true)]
    [InlineData("Server=10.0.0.5;Port=5433", true)]
    [InlineData("/var/lib/acuatlas/accounts.db", false)]
    [InlineData("Data Source=accounts.db", false)]
    public void TheSettingChoosesTheBackend(string setting, bool postgres) =>
        Assert.Equal(postgres, StoreFactory.IsPostgres(setting));

    [Fact]
    public async Task AWriteThatFailsLeavesNothingBehind()
    {
        string dir = Directory.CreateTempSubdirectory("acu-store-").FullName;
        await using var store = await SqliteStore.OpenAsync(Path.Combine(dir, "a.db"));
        await Assert.ThrowsAsync<InvalidOperationException>(() => store.WriteAsync<int>([], async sql =>
        {
            await sql.ExecuteAsync("INSERT INTO accounts (username, created_at) VALUES ('a@b.c', 1)");
            throw new InvalidOperationException("stop");
        }));
        Assert.Equal(0L, await store.ReadAsync(sql => sql.ScalarAsync("SELECT COUNT(*) FROM accounts")));
    }
}

/// <summary>The hourly sweep removes what can no longer be used and keeps the rest.</summary>
public sealed class HousekeepingTests
{
    [Fact]
    public async Task TheSweepDropsExpiredCodesOldSendsOldCountersAndIdleLogins()
    {
        await using var s = await TestServer.StartAsync();
        var (user, oldCode) = await s.LoginAsync("13800138000");
        await s.CallAsync("AutoLogin", ("userid", user), ("login_code", "5"));          // a counter and a failed try
        s.Time.Advance(TimeSpan.FromDays(29));
        var (_, freshCode) = await s.LoginAsync("13800138000");                    // a second login code, used recently
        await s.GetCodeAsync("13900139000");                                      // a code still valid
        s.Time.Advance(TimeSpan.FromDays(1.5));
        string pending = await s.GetCodeAsync("13700137000");
        s.Time.Advance(TimeSpan.FromMinutes(11));
        await s.GetCodeAsync("13600136000");
        long now = s.Time.GetUtcNow().ToUnixTimeMilliseconds();

        await Hosting.Housekeeping.SweepAsync(s.Server.Store, new ServerLimits(), now, default);

        var store = s.Server.Store;
        Assert.Equal(["13600136000"], (await store.ReadAsync(sql => sql.QueryAsync("SELECT dest FROM codes"))).Select(r => (string)r[0]!));
        Assert.Equal(2L, await Snapshot.CountAsync(store, "code_sends")); // the two of the last day
        Assert.Equal(0L, await Snapshot.CountAsync(store, "counters"));
        Assert.Equal(4L, await Snapshot.CountAsync(store, "code_send_counts")); // those two, by destination and by address
        Assert.Equal(1L, await Snapshot.CountAsync(store, "login_codes"));
        Assert.Equal("", TestServer.Result(await s.CallAsync("AutoLogin", ("userid", user), ("login_code", freshCode))));
        Assert.NotEqual("", TestServer.Result(await s.CallAsync("AutoLogin", ("userid", user), ("login_code", oldCode))));
        Assert.NotEqual("", TestServer.Result(await s.CallAsync("Login", ("type", "ver_code"), ("username", "13700137000"), ("code", pending))));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(s.Dir));
    }
}
