using Bundler;

// bundler --game DIR --platform NAME [--installed DIR] [--host DIR] [--key FILE] [--name NAME] [--version N] [--number N]
const string Usage = """
    Usage: bundler --game DIR --platform NAME [--installed DIR] [--host DIR] [--key FILE] [--name NAME] [--version N] [--number N]
      --game DIR       the game folder (its Assets/ and proto/)
      --platform NAME  the platform the build is for
      --installed DIR  write the installed copy here (replaced)
      --host DIR       write the update host's files under DIR/NAME (replaced)
      --key FILE       the private signing key (PEM); else GAMEHOST_SIGNING_KEY_FILE, GAMEHOST_SIGNING_KEY,
                       or a development key kept in the user's local application data
      --name NAME      the version name (default "game")
      --version N      the manifest's version number (default 1)
      --number N       the version list's release number, above every earlier release's
                       (default: the seconds since 1970, so each build numbers above the last)
    """;

var values = new Dictionary<string, string>(StringComparer.Ordinal);
for (int i = 0; i < args.Length; i++)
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
foreach (string known in values.Keys)
{
    if (known is not ("game" or "platform" or "installed" or "host" or "key" or "name" or "version" or "number"))
    {
        Console.Error.WriteLine("Unknown option '--" + known + "'.");
        Console.Error.Write(Usage);
        return 2;
    }
}
if (!values.TryGetValue("game", out string? game) || !values.TryGetValue("platform", out string? platform))
{
    Console.Error.WriteLine("--game and --platform are required.");
    Console.Error.Write(Usage);
    return 2;
}
int version = 1;
if (values.TryGetValue("version", out string? v) && (!int.TryParse(v, out version) || version < 0))
{
    Console.Error.WriteLine("--version must be a whole number, 0 or more.");
    return 2;
}
long number = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
if (values.TryGetValue("number", out string? n) && (!long.TryParse(n, out number) || number < 0))
{
    Console.Error.WriteLine("--number must be a whole number, 0 or more.");
    return 2;
}

try
{
    BuildResult result = GameBundler.Build(new BundlerSettings
    {
        GameFolder = game,
        Platform = platform,
        InstalledFolder = values.GetValueOrDefault("installed"),
        UpdateHostFolder = values.GetValueOrDefault("host"),
        VersionName = values.GetValueOrDefault("name") ?? "game",
        VersionNumber = version,
        ListNumber = number,
        SigningKeyPem = SigningKeys.Resolve(values.GetValueOrDefault("key")),
    });
    Console.WriteLine("Bundled " + result.Manifest.Assets.Count + " assets into " + result.Manifest.Bundles.Count + " bundles (version " + result.Manifest.Name + " " + result.Manifest.Version + ", list number " + result.Versions.Number + ").");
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
