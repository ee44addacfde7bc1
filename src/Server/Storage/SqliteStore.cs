using System.Collections.Concurrent;
using System.Data.Common;
using System.Runtime.CompilerServices;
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
        // The settings belong to the underlying database handle, which the pool keeps: set them once per handle.
        if (c.Handle is { } handle && !_configured.TryGetValue(handle, out _))
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000";
            await cmd.ExecuteNonQueryAsync(ct);
            _configured.AddOrUpdate(handle, Configured);
        }
        return c;
    }

    private static readonly object Configured = new();
    private readonly ConditionalWeakTable<SQLitePCL.sqlite3, object> _configured = new();

    // BEGIN IMMEDIATE: the write lock is taken at once, so a check and its write never interleave with another writer.
    protected override Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    protected override Task LockAsync(DbConnection connection, DbTransaction tx, IReadOnlyList<string> locks, CancellationToken ct) =>
        Task.CompletedTask;

    protected override bool IsTransient(Exception e) =>
        e is SqliteException { SqliteErrorCode: 5 or 6 }; // SQLITE_BUSY, SQLITE_LOCKED

    // Reads run on a few long-lived connections that keep their statements compiled: an "AutoLogin" at every app
    // start is a read, and compiling its SQL afresh each time would cost more than running it.
    private readonly ConcurrentBag<ReadSession> _readers = [];
    private const int MaxIdleReaders = 64;

    public override async Task<T> ReadAsync<T>(Func<ISql, Task<T>> work, CancellationToken ct = default)
    {
        if (!_readers.TryTake(out var session))
            session = new ReadSession((SqliteConnection)await OpenAsync(ct));
        bool reusable = false;
        try
        {
            T result = await work(session);
            reusable = true;
            return result;
        }
        finally
        {
            if (reusable && _readers.Count < MaxIdleReaders) _readers.Add(session);
            else session.Dispose();
        }
    }

    public override ValueTask DisposeAsync()
    {
        while (_readers.TryTake(out var session)) session.Dispose();
        using (var c = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(c);
        return ValueTask.CompletedTask;
    }

    private sealed class ReadSession(SqliteConnection connection) : ISql, IDisposable
    {
        private const int MaxStatements = 64;
        private readonly Dictionary<string, SqliteCommand> _statements = new(StringComparer.Ordinal);

        /// <summary>The compiled command for the text with the values bound, and whether it is a one-off to dispose.</summary>
        private (SqliteCommand Command, bool OneOff) Get(string sql, object?[] args)
        {
            bool oneOff = false;
            if (!_statements.TryGetValue(sql, out var cmd))
            {
                cmd = connection.CreateCommand();
                cmd.CommandText = sql;
                for (int i = 0; i < args.Length; i++) cmd.Parameters.Add(new SqliteParameter("@p" + i, DBNull.Value));
                if (_statements.Count < MaxStatements)
                {
                    cmd.Prepare();
                    _statements[sql] = cmd;
                }
                else oneOff = true;
            }
            for (int i = 0; i < args.Length; i++) cmd.Parameters[i].Value = args[i] ?? DBNull.Value;
            return (cmd, oneOff);
        }

        // SQLite works synchronously whatever the method: the plain calls spare a task per statement.
        public Task<int> ExecuteAsync(string sql, params object?[] args)
        {
            var (cmd, oneOff) = Get(sql, args);
            try { return Task.FromResult(cmd.ExecuteNonQuery()); }
            finally { if (oneOff) cmd.Dispose(); }
        }

        public Task<object?> ScalarAsync(string sql, params object?[] args)
        {
            var (cmd, oneOff) = Get(sql, args);
            try { return Task.FromResult(Scalar(cmd.ExecuteScalar())); }
            finally { if (oneOff) cmd.Dispose(); }
        }

        public Task<List<object?[]>> QueryAsync(string sql, params object?[] args)
        {
            var (cmd, oneOff) = Get(sql, args);
            try
            {
                using var reader = cmd.ExecuteReader();
                var rows = new List<object?[]>();
                while (reader.Read())
                {
                    var row = new object?[reader.FieldCount];
                    for (int i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
                    rows.Add(row);
                }
                return Task.FromResult(rows);
            }
            finally { if (oneOff) cmd.Dispose(); }
        }

        public void Dispose()
        {
            foreach (var cmd in _statements.Values) cmd.Dispose();
            connection.Dispose();
        }
    }
}
