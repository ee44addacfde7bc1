using System.Data.Common;

namespace AcuAtlas.Server.Storage;

/// <summary>What the two backends share: commands with positional parameters, transactions, migrations.</summary>
public abstract class SqlStore : IStore
{
    public abstract string Kind { get; }

    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    protected abstract Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct);

    /// <summary>Takes the named locks inside the transaction (a no-op where the transaction already excludes other writers).</summary>
    protected abstract Task LockAsync(DbConnection connection, DbTransaction tx, IReadOnlyList<string> locks, CancellationToken ct);

    /// <summary>The schema steps in order; step i brings the schema from version i to i + 1.</summary>
    protected abstract IReadOnlyList<string> Migrations { get; }

    /// <summary>True when the error is a transient conflict worth one more try (a serialisation failure or a deadlock).</summary>
    protected virtual bool IsTransient(Exception e) => false;

    /// <summary>
    /// The work may run up to five times, so it must keep its effects inside the transaction:
    /// anything done outside is not rolled back and would be repeated.
    /// </summary>
    public async Task<T> WriteAsync<T>(IReadOnlyList<string> locks, Func<ISql, Task<T>> work, CancellationToken ct = default)
    {
        for (int attempt = 1; ; attempt++)
        {
            await using var connection = await OpenAsync(ct);
            await using var tx = await BeginWriteAsync(connection, ct);
            try
            {
                // One fixed order keeps writers from deadlocking: given [b, a] and [a, b], both
                // take a first. Ordinal comparison makes that order the same in every process,
                // whatever its culture.
                var sorted = locks.Distinct(StringComparer.Ordinal).OrderBy(l => l, StringComparer.Ordinal).ToList();
                if (sorted.Count > 0) await LockAsync(connection, tx, sorted, ct);
                T result = await work(new Sql(connection, tx));
                await tx.CommitAsync(ct);
                return result;
            }
            catch (Exception e) when (attempt < 5 && IsTransient(e))
            {
                // Attempts 1 to 4 loop at once with a new connection and transaction; a conflict
                // on the fifth fails the filter and reaches the catch below.
                await SafeRollback(tx);
            }
            catch
            {
                await SafeRollback(tx);
                throw;
            }
        }
    }

    /// <summary>
    /// Takes no cancellation token, so a cancelled request still rolls back, and swallows errors so
    /// that the failure which led here is the one reported.
    /// </summary>
    private static async Task SafeRollback(DbTransaction tx)
    {
        try { await tx.RollbackAsync(); }
        catch (Exception) { /* the connection is gone; nothing was committed */ }
    }

    /// <summary>
    /// Without a transaction, two statements in one piece of work may see different committed
    /// states.
    /// </summary>
    public virtual async Task<T> ReadAsync<T>(Func<ISql, Task<T>> work, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        return await work(new Sql(connection, null));
    }

    public async Task PingAsync(CancellationToken ct = default)
    {
        await ReadAsync(sql => sql.ScalarAsync("SELECT 1"), ct);
    }

    /// <summary>The schema version the database holds (0 for a new database).</summary>
    public Task<long> SchemaVersionAsync(CancellationToken ct = default) =>
        ReadAsync(async sql => Convert.ToInt64(await sql.ScalarAsync("SELECT MAX(version) FROM schema_version") ?? 0L), ct);

    /// <summary>Latest schema version this build knows.</summary>
    public int LatestSchemaVersion => Migrations.Count;

    /// <summary>Brings the schema up to date; refuses a database written by a newer build.</summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        // The lock makes servers starting together take turns: the later one reads the version
        // after the first has committed and finds nothing left to do. All steps share one
        // transaction, so a failing step leaves the old version in place.
        await WriteAsync(["schema"], async sql =>
        {
            await sql.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
            // MAX over an empty table returns a null, which counts as version 0. Convert accepts
            // either integer width a backend may return.
            long current = Convert.ToInt64(await sql.ScalarAsync("SELECT MAX(version) FROM schema_version") ?? 0L);
            if (current > Migrations.Count)
                throw new InvalidOperationException($"the database has schema version {current}, newer than this server ({Migrations.Count})");
            // With version 2 stored and four migrations known, this runs Migrations[2] and [3] and
            // adds rows 3 and 4.
            for (long v = current; v < Migrations.Count; v++)
            {
                // The split is purely textual, so a migration must not hold a semicolon inside a
                // literal, comment or trigger body.
                foreach (string statement in Migrations[(int)v].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    await sql.ExecuteAsync(statement);
                await sql.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@p0)", v + 1);
            }
            return 0;
        }, ct);
    }

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Copies all rows into memory, so the result stays usable after the reader and connection are
    /// closed.
    /// </summary>
    protected static async Task<List<object?[]>> ReadRowsAsync(DbCommand cmd)
    {
        await using var reader = await cmd.ExecuteReaderAsync();
        var rows = new List<object?[]>();
        while (await reader.ReadAsync())
        {
            var row = new object?[reader.FieldCount];
            for (int i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// A missing row and a stored null both come out as null, so callers cannot tell them apart.
    /// </summary>
    protected static object? Scalar(object? value) => value is DBNull ? null : value;

    /// <summary>
    /// Valid only while the work runs, because the connection is disposed afterwards.
    /// </summary>
    private sealed class Sql(DbConnection connection, DbTransaction? tx) : ISql
    {
        private DbCommand Command(string text, object?[] args)
        {
            var cmd = connection.CreateCommand();
            cmd.CommandText = text;
            // Providers such as Microsoft.Data.Sqlite reject a command that does not carry its
            // connection's open transaction.
            cmd.Transaction = tx;
            for (int i = 0; i < args.Length; i++)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = "@p" + i;
                // ADO.NET expects DBNull for a database null, not a plain null.
                p.Value = args[i] ?? DBNull.Value;
                cmd.Parameters.Add(p);
            }
            return cmd;
        }

        public async Task<int> ExecuteAsync(string sql, params object?[] args)
        {
            await using var cmd = Command(sql, args);
            return await cmd.ExecuteNonQueryAsync();
        }

        public async Task<object?> ScalarAsync(string sql, params object?[] args)
        {
            await using var cmd = Command(sql, args);
            object? value = await cmd.ExecuteScalarAsync();
            return value is DBNull ? null : value;
        }

        public async Task<List<object?[]>> QueryAsync(string sql, params object?[] args)
        {
            await using var cmd = Command(sql, args);
            // The await keeps the command alive until the rows are read; returning the task
            // directly would dispose it too early.
            return await ReadRowsAsync(cmd);
        }
    }
}
