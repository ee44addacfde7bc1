namespace AcuAtlas.Server.Storage;

/// <summary>Chooses the backend from the database setting.</summary>
public static class StoreFactory
{
    /// <summary>
    /// An Npgsql connection string (it names a "Host=") selects PostgreSQL; anything else is a SQLite file path
    /// or a SQLite "Data Source=…" string.
    /// </summary>
    public static bool IsPostgres(string setting) =>
        setting.Split(';').Any(part => part.TrimStart().StartsWith("Host=", StringComparison.OrdinalIgnoreCase)
                                    || part.TrimStart().StartsWith("Server=", StringComparison.OrdinalIgnoreCase));

    public static async Task<SqlStore> OpenAsync(string setting, CancellationToken ct = default) =>
        IsPostgres(setting) ? await PostgresStore.OpenAsync(setting, ct) : await SqliteStore.OpenAsync(setting, ct);
}
