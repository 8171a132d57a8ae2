namespace Engine.Desktop;

/// <summary>Every call made on the desktop native side, in order; readable by tests and the console.</summary>
public sealed class NativeCallLog
{
    private readonly List<NativeCall> _calls = new();

    /// <summary>Raised on the main thread after each call is recorded.</summary>
    public event Action<NativeCall>? Recorded;

    public IReadOnlyList<NativeCall> Calls => _calls;

    /// <summary>The calls of one method, in order.</summary>
    public IReadOnlyList<NativeCall> Of(string method) => _calls.Where(c => c.Method == method).ToList();

    public void Clear() => _calls.Clear();

    internal void Add(NativeCall call)
    {
        _calls.Add(call);
        try { Recorded?.Invoke(call); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
