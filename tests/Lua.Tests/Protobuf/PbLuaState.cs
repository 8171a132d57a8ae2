using System.Text;
using KeraLua;
using LuaBinding.Protobuf;

namespace Lua.Tests.Protobuf;

/// <summary>A Lua state with pb opened and the test schemas loaded, plus helpers to run chunks.</summary>
public sealed class PbLuaState : IDisposable
{
    public static readonly string DescriptorSetPath = Path.Combine(AppContext.BaseDirectory, "Protobuf", "kinds.pb");

    public PbLuaState(bool loadSchemas = true, PbFileAccess? files = null)
    {
        Lua = new KeraLua.Lua { Encoding = Encoding.UTF8 };
        Lua.OpenLibs();
        if (files == null) PbModule.Open(Lua);
        else PbModule.Open(Lua, files);
        Lua.SetGlobal("pb");
        if (!loadSchemas) return;
        SetBytes("schema", File.ReadAllBytes(DescriptorSetPath));
        Run("assert(pb.load(schema))");
    }

    public KeraLua.Lua Lua { get; }

    public void SetBytes(string global, byte[] bytes)
    {
        Lua.PushBuffer(bytes);
        Lua.SetGlobal(global);
    }

    /// <summary>Runs a chunk and returns its first result as a .NET value (string results as bytes decoded UTF-8).</summary>
    public object? Run(string code)
    {
        int top = Lua.GetTop();
        try
        {
            if (Lua.LoadString(code, "=test") != LuaStatus.OK || Lua.PCall(0, 1, 0) != LuaStatus.OK)
                throw new LuaScriptException(Lua.ToString(-1, false) ?? "(no message)");
            return Lua.Type(-1) switch
            {
                LuaType.Nil => null,
                LuaType.Boolean => Lua.ToBoolean(-1),
                LuaType.Number => Lua.IsInteger(-1) ? (object)Lua.ToInteger(-1) : Lua.ToNumber(-1),
                LuaType.String => Encoding.UTF8.GetString(Lua.ToBuffer(-1, false)),
                _ => Lua.TypeName(Lua.Type(-1)),
            };
        }
        finally
        {
            Lua.SetTop(top);
        }
    }

    public byte[] RunBytes(string code)
    {
        int top = Lua.GetTop();
        try
        {
            if (Lua.LoadString(code, "=test") != LuaStatus.OK || Lua.PCall(0, 1, 0) != LuaStatus.OK)
                throw new LuaScriptException(Lua.ToString(-1, false) ?? "(no message)");
            Assert.Equal(LuaType.String, Lua.Type(-1));
            return Lua.ToBuffer(-1, false);
        }
        finally
        {
            Lua.SetTop(top);
        }
    }

    /// <summary>Runs a chunk that must fail and returns the error message.</summary>
    public string Error(string code)
    {
        var e = Assert.Throws<LuaScriptException>(() => Run(code));
        return e.Message;
    }

    public void Dispose() => Lua.Dispose();
}

public sealed class LuaScriptException(string message) : Exception(message);
