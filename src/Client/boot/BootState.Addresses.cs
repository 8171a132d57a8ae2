// The configuration host's addresses, composed from its base address and the build keys, and the word list
// fetched from there.
public sealed partial class BootState
{
    /// <summary>The configuration host's base address, ending in "/".</summary>
    public string ConfigurationHost { get; private set; } = GlobalDefine.DefaultConfigurationHost;

    /// <summary>The update host's address of this build's sub-channel.</summary>
    public string HotfixServerPath { get; private set; } = "";

    /// <summary>The server list's address of this build's channel.</summary>
    public string ServerListPath { get; private set; } = "";

    /// <summary>The sensitive-word list's address on the update host.</summary>
    public string SensitiveWordPathCdn { get; private set; } = "";

    /// <summary>The loaded sensitive-word list; null until the game scene manager has loaded one.</summary>
    public List<WordsData>? SensitiveList { get; set; }

    /// <summary>
    /// Points the client at another configuration host. The address must be an absolute http or https address;
    /// a missing final "/" is added.
    /// </summary>
    public void UseConfigurationHost(string baseAddress)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        if (!Uri.TryCreate(baseAddress, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("The configuration host must be an absolute http or https address: '" + baseAddress + "'.", nameof(baseAddress));
        ConfigurationHost = baseAddress.EndsWith('/') ? baseAddress : baseAddress + "/";
        ComposeAddresses();
    }

    private void ComposeAddresses()
    {
        HotfixServerPath = ConfigurationHost + BuildKeys.SubChannel + "/";
        ServerListPath = ConfigurationHost + "ServerPathJson/" + BuildKeys.Channel + ".txt";
        SensitiveWordPathCdn = HotfixServerPath + GlobalDefine.SensitiveWord;
    }
}
