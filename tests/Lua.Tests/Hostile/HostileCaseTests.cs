namespace Lua.Tests.Hostile;

/// <summary>Scripts that once crashed the process or escaped the host, each in its own process.</summary>
public class HostileCaseTests
{
    [Theory]
    // A __gc finalizer disposes the runtime during a load, a push or a reference outside a protected call.
    [InlineData("dispose-in-load")]
    // An encode hook refills the map being encoded: the map writer's next key is gone.
    [InlineData("pb-map-refilled")]
    // Bytecode with one byte changed, loaded and run: Lua cannot verify it.
    [InlineData("mutated-bytecode")]
    // Lua's own load, once an upvalue of the text-only one, handed out by debug.getupvalue.
    [InlineData("bytecode-through-upvalues")]
    // A device that never ends and pipes that block whoever opens them, named by a script.
    [InlineData("devices-and-pipes")]
    // Reads of a standard input nobody writes to, as a terminal held the main thread.
    [InlineData("standard-input")]
    // os.exit(7) once ended the process with no quit, no save, no cleanup.
    [InlineData("os-exit")]
    // Strings and tables past the limit; host functions pushing results at the limit.
    [InlineData("memory-limit")]
    [InlineData("memory-host-calls")]
    [InlineData("memory-pb-hook")]
    // cjson and pb buffers for a script past the limit: resident memory bounded, nothing kept.
    [InlineData("memory-host-buffers")]
    public void The_host_survives(string name)
    {
        string output = HostileProcess.Survives(name);
        Assert.Contains("ok:", output);
    }

    [Theory]
    [InlineData("signal")]
    [InlineData("count-hook")]
    public void Thousands_of_time_budget_errors_in_one_process_leave_it_alive(string path)
    {
        // Each stopped call raises out of the hook once per protected call it is nested in.
        string output = HostileProcess.Survives("time-budget-stress", "3000", Random.Shared.Next().ToString(System.Globalization.CultureInfo.InvariantCulture), path);
        Assert.Contains("ok: 3000 calls stopped", output);
    }

    [Fact]
    public void Thousands_of_calls_that_end_at_their_deadline_see_no_stray_error_and_leave_the_process_alive()
    {
        if (!OperatingSystem.IsLinux()) return;
        string output = HostileProcess.Survives("time-budget-deadline-race", "3000", Random.Shared.Next().ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Contains("ok: 3000 calls at their deadline", output);
    }

    [Fact]
    public void Ten_thousand_random_disposals_from_finalizers_hooks_and_callbacks_leave_the_process_alive()
    {
        // A new seed each run; a failing run prints its seed with the runner's output.
        string output = HostileProcess.Survives("dispose-stress", "10000", Random.Shared.Next().ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Contains("ok: 10000 iterations", output);
    }
}
