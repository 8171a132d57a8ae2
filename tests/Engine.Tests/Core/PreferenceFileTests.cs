using Engine;

namespace Engine.Tests.Core;

/// <summary>A damaged preferences file loses nothing that can still be read, and is kept for inspection.</summary>
public sealed class PreferenceFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "prefs-file-" + Guid.NewGuid().ToString("N"));

    public PreferenceFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string File => Path.Combine(_folder, "preferences.json");

    [Theory]
    [InlineData("""{"a":true,"b":"keep me"}""")]
    [InlineData("""{"a":{"x":1},"b":"keep me"}""")]
    [InlineData("""{"a":[1,2],"b":"keep me"}""")]
    [InlineData("""{"b":"keep me","a":"trunc""")]
    [InlineData("""{"b":"keep me",""")]
    public void An_unreadable_value_or_file_keeps_the_rest_and_the_file_beside(string content)
    {
        System.IO.File.WriteAllText(File, content);
        var logs = new List<string>();
        LogHandler recorder = (message, _, type) => { if (type == LogType.Error) lock (logs) logs.Add(message); };
        Log.MessageReceived += recorder;
        PreferenceStore store;
        try
        {
            store = new PreferenceStore(File);
        }
        finally
        {
            Log.MessageReceived -= recorder;
        }

        Assert.Equal("keep me", store.GetString("b"));
        Assert.False(store.HasKey("a"));
        Assert.Contains(logs, l => l.Contains(File));
        Assert.Equal(content, System.IO.File.ReadAllText(store.DamagedFilePath));

        store.SetString("new", "v");
        store.Save();
        var reread = new PreferenceStore(File);
        Assert.Equal(("keep me", "v"), (reread.GetString("b"), reread.GetString("new")));
        Assert.Equal(content, System.IO.File.ReadAllText(store.DamagedFilePath));
    }

    [Fact]
    public void Null_reads_as_absent_and_numbers_as_their_text()
    {
        System.IO.File.WriteAllText(File, """{"a":null,"n":1,"f":2.5,"b":"keep me"}""");
        var store = new PreferenceStore(File);
        Assert.False(store.HasKey("a"));
        Assert.Equal("fallback", store.GetString("a", "fallback"));
        Assert.Equal(1, store.GetInt("n"));
        Assert.Equal(2.5f, store.GetFloat("f"));
        Assert.Equal("keep me", store.GetString("b"));
        Assert.False(System.IO.File.Exists(store.DamagedFilePath));
    }
}
