using System.Text.Json.Serialization;

namespace CastleDefense.Platform;

/// <summary>The saved-progress file as written: a format number, then the ints and the floats by key.</summary>
internal sealed class StoredProgress
{
    [JsonPropertyName("format")] public int? Format { get; set; }
    [JsonPropertyName("ints")] public Dictionary<string, int>? Ints { get; set; }
    [JsonPropertyName("floats")] public Dictionary<string, float>? Floats { get; set; }
}

/// <summary>
/// The JSON of the saved progress, made at compile time: no serializer reflection, so a trimmed or
/// ahead-of-time compiled release reads and writes the same bytes as every other build. Two-space indents
/// and "\n" line ends on every system.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true, NewLine = "\n", IndentSize = 2)]
[JsonSerializable(typeof(StoredProgress))]
internal sealed partial class StorageJsonContext : JsonSerializerContext
{
}
