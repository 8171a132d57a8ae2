using System.Text.Json;

namespace Engine.Testing;

/// <summary>One complete event of a trace file as read back.</summary>
public sealed record TraceEvent(string Name, string Category, int Thread, double Start, double Duration, JsonElement? Args)
{
    public double End => Start + Duration;
}

/// <summary>
/// Reads a Chrome trace event file (the JSON object form) and checks what viewers rely on: every event
/// has a name, a phase, a process and a thread; complete events ("X") a category, a start and a
/// duration of at least 0; metadata events ("M") a name in their args; and on each thread complete
/// events nest (one that starts within another ends within it).
/// </summary>
public static class ChromeTraceCheck
{
    // Times are written to the nanosecond; two roundings may differ by that much.
    private const double Slack = 0.002;

    public static IReadOnlyList<TraceEvent> Read(string path)
    {
        using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(path));
        JsonElement root = document.RootElement;
        Require(root.ValueKind == JsonValueKind.Object, "the file is not a JSON object");
        Require(root.TryGetProperty("traceEvents", out JsonElement events) && events.ValueKind == JsonValueKind.Array, "no traceEvents array");
        if (root.TryGetProperty("displayTimeUnit", out JsonElement unit))
            Require(unit.GetString() is "ms" or "ns", "displayTimeUnit is '" + unit + "'");
        var complete = new List<TraceEvent>();
        foreach (JsonElement e in events.EnumerateArray())
        {
            string name = e.GetProperty("name").GetString() ?? "";
            Require(name.Length > 0, "an event without a name");
            string phase = e.GetProperty("ph").GetString() ?? "";
            e.GetProperty("pid").GetInt32();
            int thread = e.GetProperty("tid").GetInt32();
            switch (phase)
            {
                case "M":
                    Require(e.GetProperty("args").GetProperty("name").GetString() is { Length: > 0 }, "metadata '" + name + "' without a name");
                    break;
                case "X":
                    double ts = e.GetProperty("ts").GetDouble();
                    double dur = e.GetProperty("dur").GetDouble();
                    Require(dur >= 0 && ts >= -Slack, "event '" + name + "' at " + ts + " lasts " + dur);
                    string category = e.GetProperty("cat").GetString() ?? "";
                    JsonElement? args = e.TryGetProperty("args", out JsonElement a) ? a.Clone() : null;
                    complete.Add(new TraceEvent(name, category, thread, ts, dur, args));
                    break;
                default:
                    throw new InvalidDataException("Failed to read the trace: event '" + name + "' has phase '" + phase + "'.");
            }
        }
        foreach (IGrouping<int, TraceEvent> thread in complete.GroupBy(e => e.Thread)) CheckNesting(thread.Key, thread);
        return complete;
    }

    private static void CheckNesting(int thread, IEnumerable<TraceEvent> events)
    {
        var open = new Stack<TraceEvent>();
        foreach (TraceEvent e in events.OrderBy(e => e.Start).ThenByDescending(e => e.Duration))
        {
            while (open.Count > 0 && open.Peek().End <= e.Start + Slack) open.Pop();
            if (open.Count > 0)
                Require(e.End <= open.Peek().End + Slack,
                    $"on thread {thread}, '{e.Name}' ({e.Start}..{e.End}) starts within '{open.Peek().Name}' ({open.Peek().Start}..{open.Peek().End}) and ends after it");
            open.Push(e);
        }
    }

    private static void Require(bool condition, string what)
    {
        if (!condition) throw new InvalidDataException("Failed to read the trace: " + what + ".");
    }
}
