namespace AcuAtlas.App;

/// <summary>
/// The danger structure nearest to the needle in the body, whether on its line or beside it: its record, what it
/// is, and how far (model metres) it lies from the shaft, measured to its surface; <see cref="AtTip"/> when the
/// nearest point of the needle is its tip.
/// </summary>
public sealed record NeedleNear(DB_Node Node, NeedleDanger Danger, float Distance, bool AtTip)
{
    public string Name => Node.Name;
}
