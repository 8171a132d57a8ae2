/*
 * Turns the spans and per-function figures a ScriptProfiler holds into plain text, with numbers in
 * the invariant culture. Format averages over the recorded frames when there are some and
 * otherwise reports the recording's whole length, then ranks functions the same way in both cases.
 * Step names come from ChromeTraceWriter, so the text and the trace agree.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace LuaBinding;

/// <summary>A recorded profile in a few lines: the frame's budget, its steps, and the functions that took the most self time.</summary>
public static class ProfileSummary
{
    public const int DefaultTop = 10;

    /// <param name="budget">The time a frame may take (one over the target frame rate).</param>
    public static string Format(ScriptProfiler profiler, TimeSpan budget, int top = DefaultTop)
    {
        ArgumentNullException.ThrowIfNull(profiler);
        var text = new StringBuilder();
        IReadOnlyList<FrameSpan> frames = profiler.Frames;
        double budgetMs = budget.TotalMilliseconds;
        if (frames.Count > 0)
        {
            double sum = 0, slowest = 0;
            int over = 0;
            foreach (FrameSpan f in frames)
            {
                double ms = ScriptProfiler.ToTime(f.End - f.Start).TotalMilliseconds;
                sum += ms;
                slowest = Math.Max(slowest, ms);
                // A frame that takes exactly the budget is not counted as over.
                if (ms > budgetMs) over++;
            }
            double average = sum / frames.Count;
            text.Append(CultureInfo.InvariantCulture,
                $"Profile of {frames.Count} frames: {average:0.00} ms a frame ({average / budgetMs:0%} of the {budgetMs:0.0} ms budget), slowest {slowest:0.00} ms, {over} over budget.\n");
            text.Append("A frame:");
            foreach (FramePhase phase in Enum.GetValues<FramePhase>())
            {
                long ticks = 0;
                // Sums the step over the whole recording, then divides by the frame count: draws
                // of 2, 3 and 4 ms in three frames print as 3.00 ms.
                foreach (PhaseSpan p in profiler.Phases) if (p.Phase == phase) ticks += p.End - p.Start;
                text.Append(CultureInfo.InvariantCulture, $" {ChromeTraceWriter.PhaseName(phase)} {ScriptProfiler.ToTime(ticks).TotalMilliseconds / frames.Count:0.00} ms,");
            }
            // Drops the comma after the last step so the full stop can follow.
            text.Length--;
            text.Append(".\n");
        }
        else
        {
            double ms = ScriptProfiler.ToTime(profiler.StoppedAt - profiler.StartedAt).TotalMilliseconds;
            text.Append(CultureInfo.InvariantCulture, $"Profile of {ms:0.00} ms (no whole frame).\n");
        }
        // With no whole frame the divisor is 1, so the table shows totals for the recording.
        int perFrame = Math.Max(1, frames.Count);
        text.Append(CultureInfo.InvariantCulture, $"Top {top} by self time (ms a frame): self, total, calls a frame, function\n");
        // Sorts a separate sequence: CallSpan.Function indexes profiler.Functions, whose order
        // must stay as it is.
        foreach (ProfiledFunction f in profiler.Functions.OrderByDescending(f => f.SelfTicks).Take(top))
        {
            text.Append(CultureInfo.InvariantCulture,
                $"{f.SelfTime.TotalMilliseconds / perFrame,8:0.000} {f.TotalTime.TotalMilliseconds / perFrame,8:0.000} {(double)f.Calls / perFrame,8:0.#} {f.Label}\n");
        }
        if (profiler.DroppedSpans > 0)
            text.Append(CultureInfo.InvariantCulture, $"The trace keeps the first {profiler.Spans.Count} calls; {profiler.DroppedSpans} more are in the figures only.\n");
        return text.ToString().TrimEnd('\n');
    }
}
