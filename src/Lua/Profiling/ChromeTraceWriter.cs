using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine;

namespace LuaBinding;

/// <summary>
/// Writes a recorded profile in the Chrome trace event format (the JSON object form: "traceEvents" with
/// complete events, "ph": "X", times in microseconds from the start of the recording), which browser
/// trace viewers open. Thread 1 is the main thread: frames, their steps and the Lua calls made in
/// them nest there; each coroutine has a thread of its own. "functions" adds the figures per function.
/// </summary>
public static class ChromeTraceWriter
{
    public const int ProcessId = 1;

    /// <summary>Writes the profile to <paramref name="path"/> through a temporary file, so a failed write leaves no half file.</summary>
    public static void Write(ScriptProfiler profiler, string path)
    {
        ArgumentNullException.ThrowIfNull(profiler);
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temporary = full + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
                Write(profiler, stream);
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    public static void Write(ScriptProfiler profiler, Stream stream)
    {
        long origin = profiler.StartedAt;
        using var json = new Utf8JsonWriter(stream);
        json.WriteStartObject();
        json.WriteString("displayTimeUnit", "ms");
        json.WriteStartArray("traceEvents");
        Metadata(json, "process_name", 0, "game client");
        Metadata(json, "thread_name", 1, "main thread");
        var threads = new SortedSet<int>();
        foreach (CallSpan span in profiler.Spans) threads.Add(span.Thread);
        foreach (int thread in threads)
            if (thread != 1) Metadata(json, "thread_name", thread, "coroutine " + (thread - 1).ToString(CultureInfo.InvariantCulture));

        foreach (FrameSpan frame in profiler.Frames)
            Complete(json, "frame " + frame.Frame.ToString(CultureInfo.InvariantCulture), "frame", 1, frame.Start - origin, frame.End - frame.Start, null);
        foreach (PhaseSpan phase in profiler.Phases)
            Complete(json, PhaseName(phase.Phase), "phase", 1, phase.Start - origin, phase.End - phase.Start, null);
        IReadOnlyList<ProfiledFunction> functions = profiler.Functions;
        foreach (CallSpan span in profiler.Spans)
        {
            ProfiledFunction f = functions[span.Function];
            Complete(json, f.Label, Category(f.Kind), span.Thread, span.Start - origin, span.End - span.Start, f);
        }
        json.WriteEndArray();

        json.WriteStartObject("otherData");
        json.WriteString("frames", profiler.Frames.Count.ToString(CultureInfo.InvariantCulture));
        json.WriteString("droppedCalls", profiler.DroppedSpans.ToString(CultureInfo.InvariantCulture));
        json.WriteEndObject();

        json.WriteStartArray("functions");
        foreach (ProfiledFunction f in functions.OrderByDescending(f => f.SelfTicks))
        {
            json.WriteStartObject();
            json.WriteString("name", f.Name);
            json.WriteString("kind", Category(f.Kind));
            json.WriteString("file", f.Source);
            json.WriteNumber("line", f.Line);
            json.WriteNumber("calls", f.Calls);
            json.WriteNumber("selfUs", Math.Round(Micros(f.SelfTicks), 3));
            json.WriteNumber("totalUs", Math.Round(Micros(f.TotalTicks), 3));
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>The names the trace gives the frame's steps.</summary>
    public static string PhaseName(FramePhase phase) => phase switch
    {
        FramePhase.Input => "input",
        FramePhase.Scripts => "scripts",
        FramePhase.Updaters => "frame updaters",
        FramePhase.Layout => "layout",
        FramePhase.Draw => "draw",
        _ => "end of frame",
    };

    private static string Category(ProfiledKind kind) => kind switch
    {
        ProfiledKind.Host => "host",
        ProfiledKind.C => "C",
        _ => "lua",
    };

    private static double Micros(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;

    private static void Metadata(Utf8JsonWriter json, string name, int thread, string value)
    {
        json.WriteStartObject();
        json.WriteString("name", name);
        json.WriteString("ph", "M");
        json.WriteNumber("pid", ProcessId);
        json.WriteNumber("tid", thread);
        json.WriteStartObject("args");
        json.WriteString("name", value);
        json.WriteEndObject();
        json.WriteEndObject();
    }

    private static void Complete(Utf8JsonWriter json, string name, string category, int thread, long start, long duration, ProfiledFunction? function)
    {
        json.WriteStartObject();
        json.WriteString("name", name);
        json.WriteString("cat", category);
        json.WriteString("ph", "X");
        // Rounded to nanoseconds from whole ticks, so a call ends within its caller in the file too.
        json.WriteNumber("ts", Math.Round(Micros(start), 3));
        json.WriteNumber("dur", Math.Round(Micros(duration), 3));
        json.WriteNumber("pid", ProcessId);
        json.WriteNumber("tid", thread);
        if (function is { Kind: ProfiledKind.Lua or ProfiledKind.Main })
        {
            json.WriteStartObject("args");
            json.WriteString("file", function.Source);
            json.WriteNumber("line", function.Line);
            json.WriteEndObject();
        }
        json.WriteEndObject();
    }
}
