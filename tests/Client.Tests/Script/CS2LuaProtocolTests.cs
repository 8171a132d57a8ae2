using LuaBinding;

namespace Client.Tests.Script;

public class CS2LuaProtocolTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Scripts_read_the_id_and_the_payload_bytes_and_cannot_change_them()
    {
        LuaState s = _host.NewRuntime("");
        var message = new CS2LuaProtocol(1, [0x00, 0xFF, 0x41]);
        ((LuaFunctionHandle)_host.Eval(s, "return function(p) id = p.Id data = p.Data ok = pcall(function() p.Id = 2 end) end")!).Call(message);
        Assert.Equal(1L, _host.Eval(s, "return id"));
        Assert.Equal(true, _host.Eval(s, "return data == '\\0\\255A'"));
        Assert.Equal(false, _host.Eval(s, "return ok"));
        Assert.Equal(1, message.Id);
    }

    [Fact]
    public void Scripts_construct_one_with_an_id_and_data()
    {
        LuaState s = _host.NewRuntime("");
        Assert.Equal("7:3", _host.Eval(s, "local p = CS2LuaProtocol(7, 'abc') return p.Id .. ':' .. #p.Data"));
        Assert.Empty(new CS2LuaProtocol(1, null).Data);
    }
}
