namespace AcuAtlas.App;

/// <summary>One fault found in a content record: the table, the record's place (1-based) and id, the field and what is wrong.</summary>
public readonly record struct ContentWarning(string Table, int Element, string Id, string Field, string Problem)
{
    public override string ToString() => $"{Field}: {Problem}";
}
