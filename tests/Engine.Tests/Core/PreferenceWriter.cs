using System.Text.Json;

namespace Engine.Tests.Core;

/// <summary>
/// One client process saving preferences in a loop into a file another client saves into at the same
/// time. Each round it loads the file, checks it holds whole JSON, saves keys of its own and one shared
/// key, and counts what went wrong. Its last output line is read by the test.
/// </summary>
internal static class PreferenceWriter
{
    public static int Run(string file, string writer, int rounds)
    {
        int damagedReads = 0, failedSaves = 0, lostKeys = 0;
        string? firstProblem = null;
        var errors = new List<string>();
        Log.ConsoleOutput = false;
        Log.MessageReceived += (message, _, type) => { if (type == LogType.Error) lock (errors) errors.Add(message); };

        for (int i = 0; i < rounds; i++)
        {
            if (File.Exists(file) && !IsWholeJson(file))
            {
                damagedReads++;
                firstProblem ??= "round " + i + ": the file did not hold whole JSON";
            }
            int before = errors.Count;
            var store = new PreferenceStore(file);
            // What this writer saved in earlier rounds must still be there, whatever the other saved since.
            if (i > 0 && store.GetInt(writer + "." + (i - 1), -1) != i - 1)
            {
                lostKeys++;
                firstProblem ??= "round " + i + ": the key of round " + (i - 1) + " was lost";
            }
            store.SetInt(writer + "." + i, i);
            store.SetString("shared", writer + " " + i);
            store.Save();
            if (errors.Count != before)
            {
                failedSaves++;
                firstProblem ??= "round " + i + ": " + errors[before];
            }
        }
        Console.WriteLine(writer + ": " + damagedReads + " damaged reads, " + failedSaves + " failed saves, " + lostKeys + " lost keys" + (firstProblem is null ? "" : "; first: " + firstProblem));
        return damagedReads + failedSaves + lostKeys == 0 ? 0 : 1;
    }

    private static bool IsWholeJson(string file)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (FileNotFoundException)
        {
            return true;
        }
        try
        {
            using var document = JsonDocument.Parse(bytes);
            return document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
