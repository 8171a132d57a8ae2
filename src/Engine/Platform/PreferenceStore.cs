using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Stored preferences: strings, integers and floats by key, in a JSON file under the persistent data
/// folder. Written on <see cref="Save"/> and at quit. Several processes may share the file: a save
/// takes the lock beside it, reads what the others saved, applies this store's own changes since its
/// last save on top, and replaces the file through a temporary file of its own, so a reader never sees
/// half a file and no process's keys are lost to another's save.
/// </summary>
public sealed class PreferenceStore
{
    private readonly string _file;
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    // This store's changes since its last save: a value, or null for a deleted key.
    private readonly Dictionary<string, string?> _changes = new(StringComparer.Ordinal);
    private bool _deletedAll;

    internal PreferenceStore(string file)
    {
        _file = file;
        Load();
    }

    public string FilePath => _file;

    /// <summary>The name beside the store's file under which an unreadable file is kept.</summary>
    public string DamagedFilePath => _file + ".bad";

    /// <summary>The file beside the store's file that a save holds locked while it reads and replaces the file.</summary>
    public string LockFilePath => _file + ".lock";

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out string? v) ? v : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out string? v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out string? v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : defaultValue;

    public void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public void SetInt(string key, int value) => Set(key, value.ToString(CultureInfo.InvariantCulture));

    public void SetFloat(string key, float value) => Set(key, value.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>Deletes the key here and, at the next save, in the file, even when another process saved it after this one loaded.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values.Remove(key);
        _changes[key] = null;
    }

    /// <summary>Deletes every key here and, at the next save, every key in the file, whoever saved it.</summary>
    public void DeleteAll()
    {
        _values.Clear();
        _changes.Clear();
        _deletedAll = true;
    }

    private void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Recorded even when unchanged here: another process may have saved a different value since.
        _values[key] = value;
        _changes[key] = value;
    }

    /// <summary>
    /// Writes this store's changes into the file; afterwards the store also holds what other processes saved.
    /// A failure is logged and the changes stay for the next save.
    /// </summary>
    public void Save()
    {
        if (_changes.Count == 0 && !_deletedAll) return;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_file)!);
            using (PreferenceFile.Lock(LockFilePath))
            {
                var saved = new Dictionary<string, string>(StringComparer.Ordinal);
                // A file that is there but cannot be read fails the save: replacing it would lose what it holds.
                if (!_deletedAll && ReadBytes() is { } bytes && !ReadValues(bytes, saved)) KeepDamagedFile(bytes);
                foreach ((string key, string? value) in _changes)
                {
                    if (value is null) saved.Remove(key);
                    else saved[key] = value;
                }
                PreferenceFile.Replace(_file, JsonSerializer.SerializeToUtf8Bytes(saved, PreferencesJson.Default.DictionaryStringString));
                _values.Clear();
                foreach ((string key, string value) in saved) _values[key] = value;
            }
            _changes.Clear();
            _deletedAll = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Failed to save preferences '" + _file + "': " + ex.Message);
        }
    }

    // Every readable value is kept; an unreadable value or a damaged file is logged, and the file is kept beside
    // the store as ".bad", since the next save would otherwise replace what could not be read.
    private void Load()
    {
        try
        {
            if (ReadBytes() is { } bytes && !ReadValues(bytes, _values)) KeepDamagedFile(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Failed to read preferences '" + _file + "': " + ex.Message);
        }
    }

    /// <summary>The file's bytes, or null when there is no file yet.</summary>
    private byte[]? ReadBytes()
    {
        try
        {
            return File.ReadAllBytes(_file);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads the values of the file's object one by one; false when anything could not be read.</summary>
    private bool ReadValues(byte[] bytes, Dictionary<string, string> into)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        bool intact = true;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                Log.Error("Failed to read preferences '" + _file + "': the file does not hold a JSON object.");
                return false;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                reader.Read();
                switch (reader.TokenType)
                {
                    case JsonTokenType.String:
                        into[key] = reader.GetString()!;
                        break;
                    case JsonTokenType.Number:
                        // Numbers are stored as text; a hand-edited 1 reads as "1", which GetInt and GetFloat take.
                        into[key] = System.Text.Encoding.UTF8.GetString(reader.ValueSpan);
                        break;
                    case JsonTokenType.Null:
                        break;
                    default:
                        Log.Error("Failed to read preference '" + key + "' from '" + _file + "': a " + reader.TokenType + " is neither a string nor a number; the value is ignored.");
                        reader.Skip();
                        intact = false;
                        break;
                }
            }
            return intact;
        }
        catch (JsonException ex)
        {
            Log.Error("Failed to read preferences '" + _file + "': " + ex.Message + " The values read before the damage are kept.");
            return false;
        }
    }

    // Writes the bytes that were read rather than copying the file, which another process may have replaced since.
    private void KeepDamagedFile(byte[] bytes)
    {
        try
        {
            PreferenceFile.Replace(DamagedFilePath, bytes);
            Log.Warning("Kept the unreadable preferences file as '" + DamagedFilePath + "'.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Failed to keep the unreadable preferences file as '" + DamagedFilePath + "': " + ex.Message);
        }
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class PreferencesJson : System.Text.Json.Serialization.JsonSerializerContext;

/// <summary>Stored preferences of the running application.</summary>
public static class Preferences
{
    private static PreferenceStore Store => EngineRuntime.Current.Preferences;

    /// <summary>Whether the key holds a value.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);
    /// <summary>The key's value as text, or <paramref name="defaultValue"/> ("" unless given) when it has none.</summary>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    /// <summary>The key's value as an integer, or <paramref name="defaultValue"/> (0 unless given) when it has none or is no integer.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    /// <summary>The key's value as a number, or <paramref name="defaultValue"/> (0 unless given) when it has none or is no number.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    /// <summary>Stores text under the key (nil stores ""); kept in memory until the next <see cref="Save"/> or the quit.</summary>
    public static void SetString(string key, string value) => Store.SetString(key, value);
    /// <summary>Stores an integer under the key; kept in memory until the next <see cref="Save"/> or the quit.</summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    /// <summary>Stores a number under the key (exactly, as it round-trips); kept in memory until the next <see cref="Save"/> or the quit.</summary>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    /// <summary>Deletes the key here and, at the next save, in the file.</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    /// <summary>Deletes every key here and, at the next save, every key in the file.</summary>
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>Writes the changes to the preferences file now, merged with what other processes saved; a failure is logged and the changes wait for the next save.</summary>
    public static void Save() => Store.Save();
}
