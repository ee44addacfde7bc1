namespace AcuAtlas.App;

/// <summary>The range a number field (or each number of a list field) must lie in; a value outside falls back to the field's default.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ValidRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;

    public bool Contains(double v) => v >= Min && v <= Max;
}
