namespace LuaBinding;

/// <summary>What a profiled function is to Lua.</summary>
public enum ProfiledKind
{
    /// <summary>A Lua function, by its file and the line it is defined on.</summary>
    Lua,
    /// <summary>A chunk's main function (a file being run).</summary>
    Main,
    /// <summary>A host function (exported class members, the binding's functions) called from Lua.</summary>
    Host,
    /// <summary>A C function of Lua's own library (string.format, table.insert, ...).</summary>
    C,
}

/// <summary>
/// One function's figures over a profile: calls, self time (in the function itself) and total time
/// (from call to return, callees included; a recursive function counts its outermost calls only).
/// </summary>
public sealed class ProfiledFunction
{
    internal ProfiledFunction(int id, string name, string source, int line, ProfiledKind kind)
    {
        Id = id;
        Name = name;
        Source = source;
        Line = line;
        Kind = kind;
    }

    /// <summary>Its index in <see cref="ScriptProfiler.Functions"/>.</summary>
    public int Id { get; }

    /// <summary>The name a caller used ("Update", "SetText"; the first that named it), or "?" when none did (only called from C).</summary>
    public string Name { get; internal set; }

    /// <summary>The chunk it is defined in ("Game/Main.lua"), or "[C]" for host and library functions.</summary>
    public string Source { get; }

    /// <summary>The line it is defined on; 0 for a main chunk, -1 for host and library functions.</summary>
    public int Line { get; }

    public ProfiledKind Kind { get; }

    public long Calls { get; internal set; }

    internal long SelfTicks { get; set; }

    internal long TotalTicks { get; set; }

    // Open calls of it, so a recursive function adds its total once, at its outermost return.
    internal int Open { get; set; }

    internal bool ResumesArgument { get; init; }

    internal bool ResumesUpvalue { get; init; }

    public TimeSpan SelfTime => ScriptProfiler.ToTime(SelfTicks);

    public TimeSpan TotalTime => ScriptProfiler.ToTime(TotalTicks);

    /// <summary>"Name (Game/Main.lua:12)", "SetText [host]", "format [C]".</summary>
    public string Label => Kind switch
    {
        ProfiledKind.Lua => Name + " (" + Source + ":" + Line + ")",
        ProfiledKind.Main => "main chunk (" + Source + ")",
        ProfiledKind.Host => Name + " [host]",
        _ => Name + " [C]",
    };
}
