namespace Engine.Desktop;

/// <summary>A native class of the desktop side made of named static methods and fields; every use is recorded.</summary>
internal sealed class NativeClassTable : INativeClassBackend
{
    private readonly string _name;
    private readonly NativeCallLog _log;
    private readonly Dictionary<string, Func<object?[], (bool Taken, object? Result)>> _methods = new();
    private readonly Dictionary<string, Func<object?>> _fields = new();

    public NativeClassTable(string name, NativeCallLog log)
    {
        _name = name;
        _log = log;
    }

    /// <summary>A static method; <paramref name="call"/> answers (false, _) when the arguments do not fit it.</summary>
    public NativeClassTable Method(string name, Func<object?[], (bool, object?)> call)
    {
        _methods[name] = call;
        return this;
    }

    public NativeClassTable Field(string name, Func<object?> read)
    {
        _fields[name] = read;
        return this;
    }

    public bool TryCallStatic(string method, object?[] args, out object? result)
    {
        result = null;
        if (!_methods.TryGetValue(method, out var call)) return false;
        _log.Add(new NativeCall(_name, method, args));
        (bool taken, result) = call(args);
        return taken;
    }

    public bool TryGetStatic(string field, out object? value)
    {
        value = null;
        if (!_fields.TryGetValue(field, out var read)) return false;
        _log.Add(new NativeCall(_name, field, []));
        value = read();
        return true;
    }

    /// <summary>True when <paramref name="args"/> are all strings (absent ones included) and there are <paramref name="count"/>.</summary>
    public static bool Strings(object?[] args, int count) => args.Length == count && args.All(a => a is null or string);
}
