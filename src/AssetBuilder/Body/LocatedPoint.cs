using System.Numerics;

namespace AcuAtlas.AssetBuilder.Body;

/// <summary>One placed copy of a point: "L" and "R" for the two sides of a bilateral point, "M" on the midline.</summary>
public sealed record LocatedPoint(string Id, string Side, int Site, Vector3 Position, Vector3 Normal);
