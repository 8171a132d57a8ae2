using System.Text.Json.Serialization;

namespace Aggregator;

/// <summary>The records as they cross to the native side and back: JSON objects with the records' field names.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(RoleRecord))]
[JsonSerializable(typeof(OrderRecord))]
[JsonSerializable(typeof(UserRecord))]
[JsonSerializable(typeof(ErrorRecord))]
[JsonSerializable(typeof(PayResultRecord))]
public sealed partial class AggregatorJson : JsonSerializerContext;
