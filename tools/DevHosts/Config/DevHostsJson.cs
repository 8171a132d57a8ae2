using System.Text.Json.Serialization;

namespace DevHosts.Config;

[JsonSerializable(typeof(ServerInfo[]))]
internal sealed partial class DevHostsJson : JsonSerializerContext;
