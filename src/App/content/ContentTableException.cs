namespace AcuAtlas.App;

/// <summary>A content table that is missing or is not a JSON array of records.</summary>
public sealed class ContentTableException(string table, string reason, Exception? inner = null)
    : Exception($"content table \"{table}\": {reason}", inner)
{
    public string Table { get; } = table;
    public string Reason { get; } = reason;
}
