using System.Text.Json.Serialization;

namespace AcuAtlas.AssetBuilder.Ear;

/// <summary>One auricular point: its code, name, zone id and place on the ear plan.</summary>
public sealed class EarPoint
{
    [JsonPropertyName("code")] public string Code { get; init; } = "";
    [JsonPropertyName("name")] public string Name { get; init; } = "";
    /// <summary>Id of the zone record ("erlun", "erzhou" …).</summary>
    [JsonPropertyName("zone")] public string Zone { get; init; } = "";
    /// <summary>"front" for the lateral face, "back" for the medial face.</summary>
    [JsonPropertyName("face")] public string Face { get; init; } = "";
    [JsonPropertyName("x")] public double X { get; init; }
    [JsonPropertyName("y")] public double Y { get; init; }

    [JsonIgnore] public bool OnBack => Face == "back";

    [JsonIgnore] public EarVec Plan => new(X, Y);
}
