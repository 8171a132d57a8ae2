using LuaBinding.Protobuf.Lib;
using LuaBinding.Protobuf.Codec;
using LuaBinding.Protobuf.Schema;

namespace LuaBinding.Protobuf;

/// <summary>
/// Everything pb keeps for one Lua state: the loaded schema, the options, and the registry
/// references of hooks and defaults tables. Lives in a userdata in that state's registry.
/// </summary>
internal sealed class PbState
{
    private readonly Stack<PbEncoder> _encoders = new();
    private readonly Stack<PbDecoder> _decoders = new();

    public PbSchema Schema { get; } = new();

    public PbOptions Options { get; } = new();

    /// <summary>Registry references of the metatables for decoded repeated and map tables; 0 when unset.</summary>
    public int ArrayMetaRef { get; set; }

    public int MapMetaRef { get; set; }

    // Encoders and decoders are reused; a hook that encodes again gets its own.
    public PbEncoder RentEncoder(LuaStack lua) => _encoders.TryPop(out PbEncoder? e) ? e.Bind(lua, this) : new PbEncoder().Bind(lua, this);

    public void Return(PbEncoder encoder)
    {
        if (_encoders.Count < 4) _encoders.Push(encoder.Unbind());
    }

    public PbDecoder RentDecoder(LuaStack lua) => _decoders.TryPop(out PbDecoder? d) ? d.Bind(lua, this) : new PbDecoder().Bind(lua, this);

    public void Return(PbDecoder decoder)
    {
        if (_decoders.Count < 4) _decoders.Push(decoder.Unbind());
    }

    /// <summary>Forgets every type and gives back the registry references they held.</summary>
    public void ClearSchema(LuaStack lua)
    {
        foreach (PbType type in Schema.All) ReleaseRefs(lua, type);
        Schema.Clear();
    }

    public static void ReleaseRefs(LuaStack lua, PbType type)
    {
        type.DecodeHookRef = Unref(lua, type.DecodeHookRef);
        type.EncodeHookRef = Unref(lua, type.EncodeHookRef);
        type.DefaultsRef = Unref(lua, type.DefaultsRef);
        type.NamesRef = Unref(lua, type.NamesRef);
        type.NamesOrder = null;
    }

    public void ReleaseAll(LuaStack lua)
    {
        ClearSchema(lua);
        ArrayMetaRef = Unref(lua, ArrayMetaRef);
        MapMetaRef = Unref(lua, MapMetaRef);
    }

    /// <summary>Releases a registry reference; returns 0 for the field it was held in.</summary>
    public static int Unref(LuaStack lua, int reference)
    {
        lua.Unref(reference);
        return 0;
    }
}
