namespace AcuAtlas.App;

/// <summary>
/// A field that names records of another table (or its own): a text holding one id, a text of ids split at
/// <see cref="Separator"/>, or a list. <see cref="Key"/> is the field of the target records that is named
/// (their <c>ID</c> unless said otherwise).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RefersToAttribute(Type record) : Attribute
{
    public Type Record { get; } = record;
    public string Key { get; init; } = nameof(DBBase.ID);
    public char Separator { get; init; }
}
