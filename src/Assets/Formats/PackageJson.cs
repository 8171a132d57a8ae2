using System.Text.Json.Serialization;

namespace Assets;

[JsonSourceGenerationOptions(WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(VersionList))]
[JsonSerializable(typeof(Manifest))]
internal sealed partial class PackageJson : JsonSerializerContext;
