namespace Engine;

/// <summary>One call the game made on a native side that records its calls (<see cref="INativeBackend.RecordedCalls"/>): the class, the method or field, the arguments.</summary>
public sealed record NativeCall(string ClassName, string Method, IReadOnlyList<object?> Args)
{
    public override string ToString() => ClassName + "." + Method + "(" + string.Join(", ", Args.Select(Format)) + ")";

    private static string Format(object? a) => a switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        INativeInstance o => o.ClassName,
        _ => Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };
}
