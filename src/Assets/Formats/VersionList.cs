using System.Text.Json;
using System.Text.Json.Serialization;

namespace Assets;

/// <summary>The content of "versions.json": one entry per manifest, in the order the package loads them.</summary>
public sealed record VersionList
{
    public const string FileName = "versions.json";

    /// <summary>
    /// The publisher's release number of this list, signed with it: each release numbers its list above
    /// the last, so an older list served again is known as a replay. A list without it counts as 0.
    /// </summary>
    [JsonPropertyName("number")] public long Number { get; init; }

    [JsonPropertyName("versions")] public required IReadOnlyList<VersionEntry> Versions { get; init; }

    public VersionEntry? Find(string name)
    {
        foreach (VersionEntry e in Versions)
            if (e.Name == name) return e;
        return null;
    }

    /// <summary>Reads a version list; throws <see cref="InvalidDataException"/> naming <paramref name="source"/> when it is not one.</summary>
    public static VersionList Parse(ReadOnlySpan<byte> json, string source)
    {
        VersionList? list;
        try
        {
            list = JsonSerializer.Deserialize(json, PackageJson.Default.VersionList);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("'" + source + "' is not a version list: " + ex.Message, ex);
        }
        if (list?.Versions is null) throw new InvalidDataException("'" + source + "' is not a version list: \"versions\" is missing.");
        if (list.Number < 0) throw new InvalidDataException("'" + source + "' has a negative release number.");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (VersionEntry e in list.Versions)
        {
            if (e is null || string.IsNullOrEmpty(e.Name) || string.IsNullOrEmpty(e.File) || e.Size < 0 || Download.FileHash.Normalize(e.Hash) != e.Hash)
                throw new InvalidDataException("'" + source + "' has an entry without a name, file, size or SHA-256 hash.");
            if (!LocalFiles.IsSafeName(e.File))
                throw new InvalidDataException("'" + source + "' names the file '" + e.File + "', which is not a plain file name.");
            if (!names.Add(e.Name)) throw new InvalidDataException("'" + source + "' lists the version '" + e.Name + "' twice.");
        }
        return list;
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, PackageJson.Default.VersionList);
}
