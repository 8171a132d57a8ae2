using BenchmarkDotNet.Running;

// Run all: dotnet run -c Release --project bench -- --filter '*'
// A real window's frame pacing (needs a display): dotnet run -c Release --project bench -- --frame-pacing [frames] [rate]
if (args.Length > 0 && args[0] == "--frame-pacing") return Bench.Desktop.FramePacingCheck.Run(args);
BenchmarkSwitcher.FromAssembly(System.Reflection.Assembly.GetExecutingAssembly()).Run(args);
return 0;
