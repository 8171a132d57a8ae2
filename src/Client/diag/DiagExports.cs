using LuaBinding;

// The console, so a game's settings screen can open it.
[assembly: LuaExport(typeof(Console4Build))]
