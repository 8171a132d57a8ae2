using Assets;
using Bundler;

const string Usage = """
    Usage: bundler --game DIR --platform NAME [--installed DIR] [--host DIR] [--key FILE] [--name NAME] [--version N] [--number N]
           bundler release --game DIR --platform NAME --out DIR [--key FILE] [--name NAME] [--number N] [--installed DIR]
           bundler rollback --out DIR --platform NAME --to N [--key FILE] [--name NAME] [--number N] [--installed DIR]
           bundler install --out DIR --platform NAME --installed DIR [--name NAME]
      --game DIR       the game folder (its Assets/ and proto/)
      --platform NAME  the platform the build is for
      --installed DIR  write the installed copy here (replaced); after a release or rollback, of that release
      --host DIR       write the update host's files under DIR/NAME (replaced)
      --key FILE       the private signing key (PEM); else GAMEHOST_SIGNING_KEY_FILE, GAMEHOST_SIGNING_KEY,
                       or a development key kept in the user's local application data
      --name NAME      the version name (default "game")
      --version N      the manifest's version number (default 1; a release takes the last one's plus 1)
      --number N       the version list's release number, above every earlier release's
                       (default: the seconds since 1970, and for a release at least the last one's plus 1)
    release            publishes the game as the next release into DIR/NAME (served as it is) and prints what
                       changed for a player on the last release; refuses a --number not above the last
    rollback           publishes release N's content again as a new release (players refuse older releases)
    install            writes the last release as a build for players installs it, with its public key
      --out DIR        the release folder (DIR/NAME is served; DIR/history/NAME records each release)
      --to N           the earlier release to publish again
    """;

string verb = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) && args[0] is not "-h" ? args[0] : "build";
if (verb is not ("build" or "release" or "rollback" or "install"))
{
    Console.Error.WriteLine("Unknown command '" + verb + "'.");
    Console.Error.Write(Usage);
    return 2;
}
string[] known = verb switch
{
    "release" => ["game", "platform", "out", "key", "name", "number", "installed"],
    "rollback" => ["out", "platform", "to", "key", "name", "number", "installed"],
    "install" => ["out", "platform", "installed", "name"],
    _ => ["game", "platform", "installed", "host", "key", "name", "version", "number"],
};
string[] required = verb switch
{
    "release" => ["game", "platform", "out"],
    "rollback" => ["out", "platform", "to"],
    "install" => ["out", "platform", "installed"],
    _ => ["game", "platform"],
};

var values = new Dictionary<string, string>(StringComparer.Ordinal);
for (int i = verb == "build" ? 0 : 1; i < args.Length; i++)
{
    string a = args[i];
    if (a is "-h" or "--help") { Console.Write(Usage); return 0; }
    if (!a.StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
    {
        Console.Error.WriteLine("Unknown or incomplete option '" + a + "'.");
        Console.Error.Write(Usage);
        return 2;
    }
    values[a[2..]] = args[++i];
}
foreach (string option in values.Keys)
{
    if (!known.Contains(option))
    {
        Console.Error.WriteLine("Unknown option '--" + option + "'" + (verb == "build" ? "" : " for '" + verb + "'") + ".");
        Console.Error.Write(Usage);
        return 2;
    }
}
if (required.FirstOrDefault(r => !values.ContainsKey(r)) is not null)
{
    Console.Error.WriteLine(string.Join(" and ", required.Select(r => "--" + r)) + " are required.");
    Console.Error.Write(Usage);
    return 2;
}
int version = 1;
if (values.TryGetValue("version", out string? v) && (!int.TryParse(v, out version) || version < 0))
{
    Console.Error.WriteLine("--version must be a whole number, 0 or more.");
    return 2;
}
long? number = null;
if (values.TryGetValue("number", out string? n))
{
    if (!long.TryParse(n, out long parsed) || parsed < 0)
    {
        Console.Error.WriteLine("--number must be a whole number, 0 or more.");
        return 2;
    }
    number = parsed;
}
long to = 0;
if (values.TryGetValue("to", out string? t) && (!long.TryParse(t, out to) || to < 0))
{
    Console.Error.WriteLine("--to must be a whole number, 0 or more.");
    return 2;
}

try
{
    string name = values.GetValueOrDefault("name") ?? "game";
    if (verb == "install")
    {
        VersionList current = GameRelease.Install(values["out"], values["platform"], values["installed"], versionName: name);
        Console.WriteLine("Installed release " + current.Number + " into '" + values["installed"] + "'.");
        return 0;
    }
    string key = SigningKeys.Resolve(values.GetValueOrDefault("key"));
    if (verb == "build")
    {
        BuildResult result = GameBundler.Build(new BundlerSettings
        {
            GameFolder = values["game"],
            Platform = values["platform"],
            InstalledFolder = values.GetValueOrDefault("installed"),
            UpdateHostFolder = values.GetValueOrDefault("host"),
            VersionName = name,
            VersionNumber = version,
            ListNumber = number ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
            SigningKeyPem = key,
        });
        Console.WriteLine("Bundled " + result.Manifest.Assets.Count + " assets into " + result.Manifest.Bundles.Count + " bundles (version " + result.Manifest.Name + " " + result.Manifest.Version + ", list number " + result.Versions.Number + ").");
        return 0;
    }
    var settings = new ReleaseSettings { ReleaseFolder = values["out"], Platform = values["platform"], SigningKeyPem = key, VersionName = name, Number = number };
    ReleaseResult release = verb == "release" ? GameRelease.Publish(settings, values["game"]) : GameRelease.Rollback(settings, to);
    Console.Write(release.Report.ToString());
    Console.WriteLine("Published into '" + GameRelease.ServedFolder(settings.ReleaseFolder, settings.Platform) + "'.");
    if (values.GetValueOrDefault("installed") is { } installed)
    {
        GameRelease.Install(settings.ReleaseFolder, settings.Platform, installed, release.PublicKeyPem, name);
        Console.WriteLine("Installed release " + release.Versions.Number + " into '" + installed + "'.");
    }
    return 0;
}
catch (BundlerException ex)
{
    Console.Error.WriteLine("bundler: " + ex.Message);
    return 1;
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("bundler: " + ex.Message);
    return 1;
}
