using Google.Protobuf;
using Google.Protobuf.Reflection;
using LuaBinding;

namespace Lua.Hostile;

/// <summary>API calls that raise under a host function: the error must reach the script, not jump over managed frames.</summary>
public static class NativeErrorCases
{
    // message Point { int32 x = 1; }  message Holder { map<int64, Point> places = 1; }
    private static byte[] Schema()
    {
        var entry = new DescriptorProto
        {
            Name = "PlacesEntry",
            Options = new MessageOptions { MapEntry = true },
            Field =
            {
                new FieldDescriptorProto { Name = "key", Number = 1, Label = FieldDescriptorProto.Types.Label.Optional, Type = FieldDescriptorProto.Types.Type.Int64 },
                new FieldDescriptorProto { Name = "value", Number = 2, Label = FieldDescriptorProto.Types.Label.Optional, Type = FieldDescriptorProto.Types.Type.Message, TypeName = ".h.Point" },
            },
        };
        var file = new FileDescriptorProto
        {
            Name = "hostile.proto",
            Package = "h",
            Syntax = "proto3",
            MessageType =
            {
                new DescriptorProto
                {
                    Name = "Point",
                    Field = { new FieldDescriptorProto { Name = "x", Number = 1, Label = FieldDescriptorProto.Types.Label.Optional, Type = FieldDescriptorProto.Types.Type.Int32 } },
                },
                new DescriptorProto
                {
                    Name = "Holder",
                    NestedType = { entry },
                    Field = { new FieldDescriptorProto { Name = "places", Number = 1, Label = FieldDescriptorProto.Types.Label.Repeated, Type = FieldDescriptorProto.Types.Type.Message, TypeName = ".h.Holder.PlacesEntry" } },
                },
            },
        };
        return new FileDescriptorSet { File = { file } }.ToByteArray();
    }

    /// <summary>Opens pb in the runtime and loads the map schema into it.</summary>
    public static void OpenPb(LuaState state)
    {
        state.PushLoadedTable();
        int loaded = state.Top;
        state.OpenLibrary(LuaLibrary.Pb);
        state.SetField(loaded, "pb");
        state.Pop(1);
        var schema = (LuaFunctionHandle)state.DoString("return function(s) assert(require('pb').load(s)) end")!;
        schema.Call(Schema());
    }

    // The encode hook of the map's values clears the map and refills it with new keys: the map
    // writer's next key is gone, and lua_next raises "invalid key to 'next'".
    public static int PbMapRefilledByHook()
    {
        LuaState state = HostileRuntime.Start();
        OpenPb(state);
        for (int round = 0; round < 300; round++)
        {
            object? message = state.DoString("""
                local pb = require('pb')
                pb.option('enable_enchooks')
                local m = {}
                for i = 1, 8 do m[i * 7] = { x = i } end
                pb.encode_hook('h.Point', function(v)
                  for k in pairs(m) do m[k] = nil end
                  for i = 1, 64 do m[1000 + i] = { x = i } end
                  return v
                end)
                local ok, err = pcall(pb.encode, 'h.Holder', { places = m })
                Host.Collect()
                pb.encode_hook('h.Point', nil)
                return ok and 'encoded' or tostring(err)
                """, "pbmap.lua");
            HostileRuntime.Collect();
            // Exception handling and collections walk the thread's frames, where a jump over managed frames leaves stale ones.
            state.DoString("for i = 1, 20 do pcall(Host.Fail, 'x') end local t = {} for i = 1, 1000 do t[i] = { i } end collectgarbage()");
            CaseFailed.Unless(message is string s && s.Contains(ProtectedApi.InvalidKeyMessage), "the encode did not fail with the key error: " + message);
        }
        state.Dispose();
        HostileRuntime.Collect();
        Console.WriteLine("ok: the map writer reports the removed key");
        return 0;
    }
}
