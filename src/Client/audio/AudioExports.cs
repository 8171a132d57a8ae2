using Engine;
using LuaBinding;

// The audio classes the scripts call, and the engine's source type they reach through sourcePool.
[assembly: LuaExport(typeof(AudioMgr))]
[assembly: LuaExport(typeof(SoundButtonExtension))]
[assembly: LuaExport(typeof(SoundToggleExtension))]
[assembly: LuaExport(typeof(AudioSource))]
