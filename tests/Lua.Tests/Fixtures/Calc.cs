using System.Collections;

namespace Lua.Tests.Fixtures;

public enum Shape
{
    Circle = 1,
    Square = 2,
    Triangle = 7,
}

/// <summary>Static members with overloads and defaults.</summary>
public static class Calc
{
    public const int Answer = 42;

    public static int Calls;

    public static string Mode { get; set; } = "plain";

    public static int Add(int a, int b) => a + b;

    public static double Add(double a, double b) => a + b + 0.5;

    public static string Add(string a, string b) => a + "+" + b;

    public static string Greet(string name = "world", int times = 1) => string.Concat(Enumerable.Repeat("你好 " + name + ";", times));

    public static int Twice(int x) { Calls++; return x * 2; }

    public static long Big(long x) => x;

    public static byte[] Reverse(byte[] data) => data.Reverse().ToArray();

    public static int Length(string s) => s.Length;

    public static int ByteCount(byte[] data) => data.Length;

    public static int Area(Shape shape) => (int)shape * 10;

    public static Shape Next(Shape shape) => shape == Shape.Circle ? Shape.Square : Shape.Triangle;

    public static bool TryHalf(int x, out int half)
    {
        half = x / 2;
        return x % 2 == 0;
    }

    public static void Throw(string message) => throw new InvalidOperationException(message);

    public static int Sum(List<int> values) => values.Sum();

    public static int SumArray(int[] values) => values.Sum();

    public static string[] Split(string s) => s.Split(',');

    public static int Invoke(Func<int, int> f, int x) => f(x);

    public static object? Echo(object? value) => value;

    /// <summary>Host code run from a script (tests set it).</summary>
    public static Action? Hook;

    public static void RunHook() => Hook?.Invoke();

    /// <summary>Runs a routine to its end; returns its steps and what they yielded.</summary>
    public static string Drain(IEnumerator routine)
    {
        var parts = new List<string>();
        while (routine.MoveNext()) parts.Add(routine.Current?.ToString() ?? "next");
        return string.Join(",", parts);
    }
}
