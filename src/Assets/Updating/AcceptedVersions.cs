using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Assets;

/// <summary>
/// The highest version list number and manifest versions this client has accepted, kept in the
/// download folder across restarts, so that an older signed list or manifest served again (a stale
/// mirror, a replay) is refused instead of run.
/// </summary>
internal sealed class AcceptedVersions
{
    public const string FileName = "accepted-versions.json";

    private readonly string _path;
    private readonly AcceptedState _state;

    private AcceptedVersions(string path, AcceptedState state)
    {
        _path = path;
        _state = state;
    }

    /// <summary>The highest accepted list number (0 before any numbered list).</summary>
    public long ListNumber => _state.ListNumber;

    /// <summary>The highest accepted version of a manifest name, or null.</summary>
    public int? ManifestVersion(string name) => _state.Manifests.TryGetValue(name, out int v) ? v : null;

    /// <summary>Reads the record in <paramref name="folder"/>; an unreadable one counts as empty (and is logged).</summary>
    public static AcceptedVersions Load(string folder)
    {
        string path = Path.Combine(folder, FileName);
        AcceptedState? state = null;
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length <= 1024 * 1024)
                state = JsonSerializer.Deserialize(File.ReadAllBytes(path), AcceptedJson.Default.AcceptedState);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("Failed to read the accepted versions '" + path + "': " + ex.Message + "; the downloaded list stands for them.");
        }
        state ??= new AcceptedState();
        // A record written by hand may hold "manifests": null.
        if (state.Manifests is null) state.Manifests = new Dictionary<string, int>(StringComparer.Ordinal);
        return new AcceptedVersions(path, state);
    }

    /// <summary>Raises the record to what <paramref name="list"/> and <paramref name="manifests"/> carry (never lowers it).</summary>
    public void Raise(VersionList? list, IEnumerable<Manifest> manifests)
    {
        if (list is not null) _state.ListNumber = Math.Max(_state.ListNumber, list.Number);
        foreach (Manifest m in manifests)
            _state.Manifests[m.Name] = Math.Max(ManifestVersion(m.Name) ?? int.MinValue, m.Version);
    }

    /// <summary>Writes the record through a temporary file, so a crash leaves the old one or the new one.</summary>
    public void Save()
    {
        string temp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(_state, AcceptedJson.Default.AcceptedState));
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Failed to write the accepted versions '" + _path + "': " + ex.Message);
        }
    }
}

internal sealed class AcceptedState
{
    [JsonPropertyName("list")] public long ListNumber { get; set; }
    [JsonPropertyName("manifests")] public Dictionary<string, int> Manifests { get; set; } = new(StringComparer.Ordinal);
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(AcceptedState))]
internal sealed partial class AcceptedJson : JsonSerializerContext;
