namespace AcuAtlas.AssetBuilder.Body;

/// <summary>
/// Bone-proportional cun of one body region: the distance between two landmarks divided by its number of cun.
/// <see cref="Metres"/> is the length of one cun on this body.
/// </summary>
public sealed record CunScale(string Name, string From, string To, float Cun, float Metres);
