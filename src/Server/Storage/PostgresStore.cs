using System.Data;
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Npgsql;

namespace AcuAtlas.Server.Storage;

/// <summary>
/// The shared backend for several server processes: PostgreSQL through Npgsql. Named locks are transaction-scoped
/// advisory locks, so processes behind a load balancer serialise the same check-then-write steps as one SQLite file.
/// </summary>
public sealed class PostgresStore : SqlStore
{
    private readonly NpgsqlDataSource _source;

    private PostgresStore(NpgsqlDataSource source) => _source = source;

    public override string Kind => "postgres";

    protected override IReadOnlyList<string> Migrations => Schema.Postgres;

    /// <summary>Connects with an Npgsql connection string ("Host=…;Database=…;Username=…") and migrates the schema.</summary>
    public static async Task<PostgresStore> OpenAsync(string connectionString, CancellationToken ct = default)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The same few statements run all the time: let the server keep them prepared unless told otherwise.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 32;
        var store = new PostgresStore(NpgsqlDataSource.Create(builder));
        try
        {
            await store.MigrateAsync(ct);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
        return store;
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    protected override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        await ((NpgsqlConnection)connection).BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);

    protected override async Task LockAsync(DbConnection connection, DbTransaction tx, IReadOnlyList<string> locks, CancellationToken ct)
    {
        foreach (string name in locks)
        {
            await using var cmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@k)", (NpgsqlConnection)connection, (NpgsqlTransaction)tx);
            cmd.Parameters.AddWithValue("k", LockKey(name));
            await cmd.ExecuteNonQueryAsync(ct);
        }
    }

    private static long LockKey(string name) =>
        BitConverter.ToInt64(SHA256.HashData(Encoding.UTF8.GetBytes("acuatlas:" + name)), 0);

    protected override bool IsTransient(Exception e) =>
        e is PostgresException { SqlState: "40001" or "40P01" };

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
