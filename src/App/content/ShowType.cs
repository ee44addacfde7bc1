namespace AcuAtlas.App;

/// <summary>Mirror and symmetry display modes.</summary>
public enum ShowType
{
    One = 1,
    Eudipleural = 2,
    LongitudinalSymmetry = 3,
    EudipleuralAndLongitudinalSymmetry = 4,
}
