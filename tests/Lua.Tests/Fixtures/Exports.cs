using LuaBinding;
using Lua.Tests.Fixtures;

[assembly: LuaExport(typeof(Calc))]
[assembly: LuaExport(typeof(Widget))]
[assembly: LuaExport(typeof(Gadget))]
[assembly: LuaExport(typeof(Shape))]
[assembly: LuaExport(typeof(Point2))]
[assembly: LuaExport(typeof(Counter), Name = "HostCounter")]
[assembly: LuaExport(typeof(Engine.SceneObject))]
[assembly: LuaExport(typeof(Engine.Component))]
