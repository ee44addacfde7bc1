namespace AcuAtlas.Server.Storage;

/// <summary>Parameterised statements on one open connection (inside a transaction when writing).</summary>
public interface ISql
{
    /// <summary>Runs a statement; returns the number of rows it changed.</summary>
    Task<int> ExecuteAsync(string sql, params object?[] args);

    /// <summary>The first column of the first row, or null when there is none.</summary>
    Task<object?> ScalarAsync(string sql, params object?[] args);

    /// <summary>Every row, each as its column values (DB nulls as null).</summary>
    Task<List<object?[]>> QueryAsync(string sql, params object?[] args);
}
