namespace Lua.Hostile;

/// <summary>Every case by name.</summary>
public static class Cases
{
    public static readonly IReadOnlyDictionary<string, Func<string[], int>> All = new Dictionary<string, Func<string[], int>>
    {
        ["dispose-in-load"] = _ => DisposalCases.DisposeFromFinalizerDuringLoad(),
        ["pb-map-refilled"] = _ => NativeErrorCases.PbMapRefilledByHook(),
        ["mutated-bytecode"] = _ => ChunkCases.MutatedBytecode(),
        ["bytecode-through-upvalues"] = _ => ChunkCases.BytecodeThroughUpvalues(),
        ["devices-and-pipes"] = _ => FileCases.DevicesAndPipes(),
        ["standard-input"] = _ => FileCases.StandardInput(),
        ["os-exit"] = _ => EnvironmentCases.OsExit(),
        ["dispose-stress"] = DisposalStress.Run,
        ["memory-limit"] = _ => MemoryCases.LimitReached(),
        ["memory-host-calls"] = _ => MemoryCases.HostCallsAtTheLimit(),
        ["memory-pb-hook"] = _ => MemoryCases.PbHookGrows(),
        ["time-budget-stress"] = TimeBudgetStress.Run,
        ["time-budget-deadline-race"] = TimeBudgetDeadlineRace.Run,
        ["memory-host-buffers"] = _ => MemoryCases.HostBuffers(),
    };
}
