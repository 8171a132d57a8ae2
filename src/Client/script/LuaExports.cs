using Engine;
using LuaBinding;

// Host classes the scripts see (registered by LuaBinding.Generated.ClientLuaExports.Register).
[assembly: LuaExport(typeof(Provider))]
[assembly: LuaExport(typeof(CSharpExtensions))]
[assembly: LuaExport(typeof(CS2LuaProtocol))]
[assembly: LuaExport(typeof(GameSession))]
[assembly: LuaExport(typeof(GameSessionState))]

// Engine types the scripts receive from those classes.
[assembly: LuaExport(typeof(EngineObject))]
[assembly: LuaExport(typeof(SceneObject))]
[assembly: LuaExport(typeof(Component))]
[assembly: LuaExport(typeof(Behaviour))]
[assembly: LuaExport(typeof(Scene))]
[assembly: LuaExport(typeof(LoadSceneMode))]
[assembly: LuaExport(typeof(Asset))]
[assembly: LuaExport(typeof(Texture))]
[assembly: LuaExport(typeof(Texture2D))]
[assembly: LuaExport(typeof(Sprite))]
[assembly: LuaExport(typeof(AudioClip))]
[assembly: LuaExport(typeof(Material))]
[assembly: LuaExport(typeof(AnimationClip))]
[assembly: LuaExport(typeof(AnimatorController))]
[assembly: LuaExport(typeof(TextAsset))]
