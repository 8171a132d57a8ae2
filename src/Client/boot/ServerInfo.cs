/// <summary>One entry of the server-list document; the JSON member names are these property names.</summary>
public sealed class ServerInfo
{
    public string? Platform { get; set; }
    public string? ServerIp { get; set; }
    public int ServerType { get; set; }
    public bool IsOpenHotfix { get; set; }
    public int TexNum { get; set; }
    public string? UseTex { get; set; }
}
