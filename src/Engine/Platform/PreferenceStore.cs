using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Stored preferences: strings, integers and floats by key, in a JSON file under the persistent data
/// folder. Written on <see cref="Save"/> and at quit, through a temporary file so a crash never leaves
/// half a file.
/// </summary>
public sealed class PreferenceStore
{
    private readonly string _file;
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    internal PreferenceStore(string file)
    {
        _file = file;
        Load();
    }

    public string FilePath => _file;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out string? v) ? v : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out string? v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out string? v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : defaultValue;

    public void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public void SetInt(string key, int value) => Set(key, value.ToString(CultureInfo.InvariantCulture));

    public void SetFloat(string key, float value) => Set(key, value.ToString("R", CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    private void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out string? old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public void Save()
    {
        if (!_dirty) return;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_file)!);
            string temp = _file + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(_values, PreferencesJson.Default.DictionaryStringString));
            File.Move(temp, _file, overwrite: true);
            _dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Failed to save preferences '" + _file + "': " + ex.Message);
        }
    }

    /// <summary>The name beside the store's file under which an unreadable file is kept.</summary>
    public string DamagedFilePath => _file + ".bad";

    // Every readable value is kept; an unreadable value or a damaged file is logged, and the file is kept beside
    // the store as ".bad", since the next save would otherwise replace what could not be read.
    private void Load()
    {
        if (!File.Exists(_file)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(_file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Failed to read preferences '" + _file + "': " + ex.Message);
            return;
        }
        if (!ReadValues(bytes)) KeepDamagedFile();
    }

    /// <summary>Reads the values of the file's object one by one; false when anything could not be read.</summary>
    private bool ReadValues(byte[] bytes)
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
                        _values[key] = reader.GetString()!;
                        break;
                    case JsonTokenType.Number:
                        // Numbers are stored as text; a hand-edited 1 reads as "1", which GetInt and GetFloat take.
                        _values[key] = System.Text.Encoding.UTF8.GetString(reader.ValueSpan);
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

    private void KeepDamagedFile()
    {
        try
        {
            File.Copy(_file, DamagedFilePath, overwrite: true);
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

    public static bool HasKey(string key) => Store.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
