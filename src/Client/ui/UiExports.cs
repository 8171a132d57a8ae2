using Engine;
using LuaBinding;

// The UI extension service and the chat folder, and the engine types they take and give.
[assembly: LuaExport(typeof(ToUIExtension))]
[assembly: LuaExport(typeof(SaveChat))]
[assembly: LuaExport(typeof(Color))]
[assembly: LuaExport(typeof(ComplexButton))]
[assembly: LuaExport(typeof(UserGuidance))]
[assembly: LuaExport(typeof(UserGuidance.SkipEvent))]
[assembly: LuaExport(typeof(HUDImage))]
[assembly: LuaExport(typeof(UIFrameAnim))]

// Line drawing: the scripts make lines and choose their type; the drawing component stays host-side.
[assembly: LuaExport(typeof(Helper.Line), Name = "Helper.Line")]
[assembly: LuaExport(typeof(Helper.LineType), Name = "Helper.LineType")]
[assembly: LuaExport(typeof(System.Numerics.Vector3), Name = "Vector3")]

// Small widgets that forward an event to one script handler, and the badge node data.
[assembly: LuaExport(typeof(UISlider))]
[assembly: LuaExport(typeof(UISlider.SliderEvent), Name = "UISlider.SliderEvent")]
[assembly: LuaExport(typeof(ScrollRectItem))]
[assembly: LuaExport(typeof(TMP_Link_Event))]
[assembly: LuaExport(typeof(UICollision))]
[assembly: LuaExport(typeof(RedDot))]

// The world renderer's order follows its height.
[assembly: LuaExport(typeof(SortingOrderDynamitor))]
