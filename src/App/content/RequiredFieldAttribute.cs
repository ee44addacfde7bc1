namespace AcuAtlas.App;

/// <summary>A record field that every record of its table must give (absent, null, empty text or empty list is reported).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredFieldAttribute : Attribute;
