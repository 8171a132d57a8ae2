using Engine;
using LuaBinding;

// The UI extension service and the chat folder, and the engine types they take and give.
[assembly: LuaExport(typeof(ToUIExtension))]
[assembly: LuaExport(typeof(SaveChat))]
[assembly: LuaExport(typeof(RawImage))]
[assembly: LuaExport(typeof(Color))]
[assembly: LuaExport(typeof(ComplexButton))]
[assembly: LuaExport(typeof(UserGuidance))]
[assembly: LuaExport(typeof(UserGuidance.SkipEvent))]
[assembly: LuaExport(typeof(HUDImage))]
[assembly: LuaExport(typeof(UIFrameAnim))]
