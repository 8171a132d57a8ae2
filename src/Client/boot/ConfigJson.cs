using System.Text.Json.Serialization;

/// <summary>Readers of the configuration host's documents (exact member names, no reflection at run time).</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(List<ServerInfo>))]
[JsonSerializable(typeof(List<WordsData>))]
internal sealed partial class ConfigJson : JsonSerializerContext;
