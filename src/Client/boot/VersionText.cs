using System.Globalization;

/// <summary>The version label of the update and loading screens.</summary>
public static class VersionText
{
    /// <summary>"Ver." + the application version + "." + the resource manifest's version, or "0" without one; read afresh each time.</summary>
    public static string Current =>
        "Ver." + Engine.Application.Version + "." + (Assets.AssetPackage.Current?.ManifestVersion?.ToString(CultureInfo.InvariantCulture) ?? "0");
}
