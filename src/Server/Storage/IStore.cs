namespace AcuAtlas.Server.Storage;

/// <summary>
/// The server's database: every piece of state (accounts, codes, limits, login codes, feedback, study records)
/// lives behind it so that several server processes can share one database. Work runs as a unit: all of it
/// commits or none of it does. SQL is written once for both backends; values travel as parameters @p0, @p1, ….
/// </summary>
public interface IStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres".</summary>
    string Kind { get; }

    /// <summary>
    /// Runs <paramref name="work"/> in a write transaction. The named locks are held until it ends, so that
    /// two requests for the same destination or user never interleave their check and their write.
    /// </summary>
    Task<T> WriteAsync<T>(IReadOnlyList<string> locks, Func<ISql, Task<T>> work, CancellationToken ct = default);

    /// <summary>Runs read-only work on one connection.</summary>
    Task<T> ReadAsync<T>(Func<ISql, Task<T>> work, CancellationToken ct = default);

    /// <summary>Throws when the database cannot be reached.</summary>
    Task PingAsync(CancellationToken ct = default);
}
