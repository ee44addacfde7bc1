namespace AcuAtlas.App;

/// <summary>
/// The danger structure nearest to the needle in the body, whether on its line or beside it: its name, what it
/// is, and how far (model metres) it lies from the shaft, measured to its surface; <see cref="AtTip"/> when the
/// nearest point of the needle is its tip.
/// </summary>
public sealed record NeedleNear(string Name, NeedleDanger Danger, float Distance, bool AtTip);
