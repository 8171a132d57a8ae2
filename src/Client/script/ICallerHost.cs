/// <summary>The running host's keeping of the script caller, which <see cref="LuaCaller.Instance"/> reads.</summary>
public interface ICallerHost
{
    /// <summary>The host's script caller.</summary>
    LuaCaller Caller { get; }
}
