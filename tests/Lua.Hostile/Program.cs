using Lua.Hostile;

// Usage: dotnet Lua.Hostile.dll <case> [arguments]. Exit code 0: the host survived and behaved;
// 1: it survived but misbehaved (the reason is printed); 2: unknown case. HOSTILE_LOG=1 shows the
// engine's log (the scripts' print among it) on the console.
if (args.Length == 0 || !Cases.All.TryGetValue(args[0], out Func<string[], int>? run))
{
    Console.Error.WriteLine("cases: " + string.Join(", ", Cases.All.Keys));
    return 2;
}
Engine.Log.ConsoleOutput = Environment.GetEnvironmentVariable("HOSTILE_LOG") == "1";
try
{
    return run(args[1..]);
}
catch (CaseFailed e)
{
    Console.WriteLine("fail: " + e.Message);
    return 1;
}
