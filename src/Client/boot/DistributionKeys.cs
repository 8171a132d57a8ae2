// The distribution keys a build picks its platform edition, channel and sub-channel from.
// Each constant is named exactly like its value: the keys name files and folders on the configuration host.
#pragma warning disable IDE1006 // names are part of the configuration host's layout

/// <summary>Platform-edition keys.</summary>
public static class Config_Platform
{
    public const string tessaly = "tessaly";
    public const string norvale = "norvale";
    public const string ebrindor = "ebrindor";
    public const string falto = "falto";
    public const string velloran = "velloran";
}

/// <summary>Channel keys; the selected one names the server-list file.</summary>
public static class Config_Channel
{
    public const string tessaly = "tessaly";
    public const string pilmo = "pilmo";
    public const string dravik_pravel = "dravik_pravel";
    public const string dravik_sepho = "dravik_sepho";
    public const string dravik_merrik = "dravik_merrik";
    public const string dravik_tulvo = "dravik_tulvo";
    public const string dravik_vl = "dravik_vl";
    public const string dravik_vl_quimb = "dravik_vl_quimb";
    public const string dravik01_pravel = "dravik01_pravel";
    public const string dravik01_sepho = "dravik01_sepho";
    public const string dravik01_merrik = "dravik01_merrik";
    public const string dravik01_tulvo = "dravik01_tulvo";
    public const string dravik01_zembra = "dravik01_zembra";
    public const string dravik01_kolvin = "dravik01_kolvin";
    public const string dravik01_ranti = "dravik01_ranti";
    public const string dravik01_vl = "dravik01_vl";
}

/// <summary>Sub-channel keys; the selected one is a folder on the configuration host.</summary>
public static class Config_subChannel
{
    public const string tessaly = "tessaly";
    public const string pilmo = "pilmo";
    public const string dravik = "dravik";
}

/// <summary>The operating platforms' names, as server-list entries and the scripts spell them.</summary>
public static class PlatformStr
{
    public const string adr = "Android";
    public const string ios = "iOS";
    public const string win = "Windows";
}
