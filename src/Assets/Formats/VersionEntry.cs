using System.Text.Json.Serialization;

namespace Assets;

/// <summary>One manifest listed in "versions.json": its version name, file name, size in bytes and SHA-256 (lowercase hex).</summary>
public sealed record VersionEntry
{
    [JsonPropertyName("name")] public required string Name { get; init; }
    [JsonPropertyName("file")] public required string File { get; init; }
    [JsonPropertyName("size")] public required long Size { get; init; }
    [JsonPropertyName("hash")] public required string Hash { get; init; }
}
