using System.Diagnostics;
using System.Text.Json;

namespace Engine.Tests.Core;

/// <summary>Several clients share one preferences file: no save sees half a file, fails on another's, or drops another's keys.</summary>
public sealed class PreferenceSharingTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "prefs-shared-" + Guid.NewGuid().ToString("N"));

    public PreferenceSharingTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string File => Path.Combine(_folder, "preferences.json");

    [Fact]
    public void Two_processes_saving_in_a_loop_read_whole_files_and_keep_every_key()
    {
        const int rounds = 300;
        using Process a = ChildMode.Start("save-preferences", File, "a", rounds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using Process b = ChildMode.Start("save-preferences", File, "b", rounds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string outputA = Finish(a), outputB = Finish(b);
        Assert.True(a.ExitCode == 0, outputA);
        Assert.True(b.ExitCode == 0, outputB);

        var saved = JsonSerializer.Deserialize<Dictionary<string, string>>(System.IO.File.ReadAllText(File))!;
        for (int i = 0; i < rounds; i++)
        {
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), saved.GetValueOrDefault("a." + i));
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), saved.GetValueOrDefault("b." + i));
        }
        // The last save of all was one writer's last round.
        Assert.Contains(saved["shared"], new[] { "a " + (rounds - 1), "b " + (rounds - 1) });
        Assert.Equal(new[] { "preferences.json", "preferences.json.lock" }, Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    private static string Finish(Process p)
    {
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120))) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return output.Result + errors.Result;
    }

    // Steps on two stores opened on one file before either saved: "a.k=v" sets, "a.-k" deletes a key,
    // "a.--" deletes all, "a.save" saves. The file's content at the end is listed as "k=v" in key order.
    [Theory]
    [InlineData("a.x=1 b.y=2 a.save b.save", "x=1 y=2")]
    [InlineData("a.x=1 b.x=2 a.save b.save", "x=2")]
    [InlineData("a.x=1 b.x=2 b.save a.save", "x=1")]
    [InlineData("b.k=1 b.save a.-k a.save", "")]
    [InlineData("b.k=1 b.save a.x=1 a.-x a.save", "k=1")]
    [InlineData("a.x=1 b.k=1 b.save a.-- a.save", "")]
    [InlineData("a.-- a.y=2 b.k=1 b.save a.save", "y=2")]
    [InlineData("b.k=1 b.save a.k=1 b.k=2 b.save a.save", "k=1")]
    public void A_save_applies_its_own_changes_over_what_others_saved(string steps, string expected)
    {
        System.IO.File.WriteAllText(File, "{}");
        var stores = new Dictionary<char, PreferenceStore> { ['a'] = new(File), ['b'] = new(File) };
        foreach (string step in steps.Split(' '))
        {
            PreferenceStore store = stores[step[0]];
            string op = step[2..];
            if (op == "save") store.Save();
            else if (op == "--") store.DeleteAll();
            else if (op[0] == '-') store.DeleteKey(op[1..]);
            else store.SetString(op.Split('=')[0], op.Split('=')[1]);
        }

        var saved = JsonSerializer.Deserialize<Dictionary<string, string>>(System.IO.File.ReadAllText(File))!;
        Assert.Equal(expected, string.Join(' ', saved.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value)));
        // The store that saved last reads the file as it left it.
        var reread = new PreferenceStore(File);
        Assert.Equal(saved.Count, saved.Count(p => reread.GetString(p.Key) == p.Value));
    }
}
