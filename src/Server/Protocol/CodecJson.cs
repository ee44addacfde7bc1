using System.Text.Json.Serialization;

namespace AcuAtlas.Server.Protocol;

/// <summary>Source-generated JSON for the channel's messages and the study list.</summary>
[JsonSerializable(typeof(IReadOnlyDictionary<string, string>))]
[JsonSerializable(typeof(List<StudyEntry>))]
[JsonSourceGenerationOptions(WriteIndented = false)]
internal sealed partial class CodecJson : JsonSerializerContext;
