using System.Data.Common;
using AcuAtlas.Server.Security;
using Microsoft.Data.Sqlite;

namespace AcuAtlas.Server.Storage;

/// <summary>The default backend: one SQLite file in WAL mode with full synchronous commits.</summary>
public sealed class SqliteStore : SqlStore
{
    private readonly string _connectionString;

    private SqliteStore(string connectionString) => _connectionString = connectionString;

    public override string Kind => "sqlite";

    protected override IReadOnlyList<string> Migrations => Schema.Sqlite;

    /// <summary>Opens (or creates) the database at a file path or a "Data Source=…" string and migrates it.</summary>
    public static async Task<SqliteStore> OpenAsync(string pathOrConnectionString, CancellationToken ct = default)
    {
        var builder = pathOrConnectionString.Contains('=')
            ? new SqliteConnectionStringBuilder(pathOrConnectionString)
            : new SqliteConnectionStringBuilder { DataSource = pathOrConnectionString };
        builder.Mode = SqliteOpenMode.ReadWriteCreate;
        builder.Pooling = true;
        builder.DefaultTimeout = 30;
        string file = builder.DataSource;
        if (file.Length > 0 && file != ":memory:")
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!File.Exists(file)) FilePermissions.CreateOwnerOnly(file);
        }
        var store = new SqliteStore(builder.ToString());
        await using (var c = new SqliteConnection(store._connectionString))
        {
            await c.OpenAsync(ct);
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode=WAL";
            string mode = Convert.ToString(await cmd.ExecuteScalarAsync(ct)) ?? "";
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"the database {file} cannot use WAL journaling (it reports '{mode}')");
        }
        await store.MigrateAsync(ct);
        return store;
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    // BEGIN IMMEDIATE: the write lock is taken at once, so a check and its write never interleave with another writer.
    protected override Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    protected override Task LockAsync(DbConnection connection, DbTransaction tx, IReadOnlyList<string> locks, CancellationToken ct) =>
        Task.CompletedTask;

    protected override bool IsTransient(Exception e) =>
        e is SqliteException { SqliteErrorCode: 5 or 6 }; // SQLITE_BUSY, SQLITE_LOCKED

    public override ValueTask DisposeAsync()
    {
        using (var c = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(c);
        return ValueTask.CompletedTask;
    }
}
