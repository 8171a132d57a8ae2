// luarun FILE.lua [ARGS]: runs FILE.lua on the host's Lua runtime with pb, pb.io (the current folder as its
// data folder) and cjson, prints as the lua command does and exits with 1 when the script fails.
using LuaRun;

if (args.Length < 1 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("Usage: luarun FILE.lua [ARGS]");
    return 2;
}
return new ScriptRunner(Console.Error).Run(args[0], args[1..], Directory.GetCurrentDirectory());
