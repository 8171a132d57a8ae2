using LuaBinding;

namespace Lua.Tests;

/// <summary>What scripts get from the standard library: no processes, no native code, loaders take text only.</summary>
public class ScriptEnvironmentTests : IDisposable
{
    private readonly LuaFixture _f = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("lua-env-").FullName;

    public ScriptEnvironmentTests()
    {
        _f.Run("DUMP = string.dump(function() return 1 end)");
        _f.Eval("return function(folder) FOLDER = folder end").As<LuaFunctionHandle>().Call(_folder.Replace('\\', '/'));
        _f.Run("local f = assert(io.open(FOLDER .. '/bin.luac', 'wb')) f:write(DUMP) f:close()");
    }

    public void Dispose()
    {
        _f.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("return select(2, load(DUMP))")]
    [InlineData("return select(2, load(DUMP, 'bin', 'b'))")]
    [InlineData("return select(2, load(DUMP, 'bin', 'bt', {}))")]
    [InlineData("local done return select(2, load(function() if not done then done = true return DUMP end end))")]
    [InlineData("return select(2, loadfile(FOLDER .. '/bin.luac'))")]
    [InlineData("return select(2, pcall(dofile, FOLDER .. '/bin.luac'))")]
    public void A_binary_chunk_is_refused_with_a_clear_error(string code)
    {
        Assert.Contains("attempt to load a binary chunk", _f.Eval(code) as string);
    }

    [Fact]
    public void Require_refuses_a_module_whose_code_is_a_binary_chunk()
    {
        _f.Reader.AddCode("Bin", File.ReadAllBytes(Path.Combine(_folder, "bin.luac")));
        LuaException e = _f.Fails("require 'Bin'");
        Assert.Contains("attempt to load a binary chunk", e.Message);
    }

    [Theory]
    [InlineData("return load('return 1 + 1')()", 2L)]
    [InlineData("return load('return x', 'c', 't', { x = 5 })()", 5L)]
    [InlineData("return select(2, pcall(load('return x', 'c', 't', nil))):match('_ENV') ~= nil", true)]
    [InlineData("local f = assert(io.open(FOLDER .. '/t.lua', 'w')) f:write('return 7') f:close() return dofile(FOLDER .. '/t.lua')", 7L)]
    [InlineData("return loadfile(FOLDER .. '/t.lua', 't', { })", null)]
    public void Text_chunks_load_as_before(string code, object? expected)
    {
        _f.Run("local f = assert(io.open(FOLDER .. '/t.lua', 'w')) f:write('return 7') f:close()");
        object? result = _f.Eval(code);
        if (expected is null) Assert.IsType<LuaFunctionHandle>(result);
        else Assert.Equal(expected, result);
    }

    [Theory]
    [InlineData("os.execute")]
    [InlineData("io.popen")]
    [InlineData("package.loadlib")]
    public void Starting_processes_and_loading_native_code_are_gone(string name)
    {
        Assert.Equal(true, _f.Eval("return " + name + " == nil"));
    }

    [Fact]
    public void Require_searches_the_preloaded_modules_and_the_code_only()
    {
        Assert.Equal(2L, _f.Eval("return #package.searchers"));
        LuaException e = _f.Fails("require 'socket.core'");
        Assert.Contains("no code 'socket/core.lua'", e.Message);
        Assert.DoesNotContain(".so", e.Message);
    }

    [Theory]
    [InlineData("return type(io.open) == 'function' and type(io.read) == 'function' and type(io.lines) == 'function'")]
    [InlineData("return type(os.getenv('PATH')) == 'string' or os.getenv('PATH') == nil")]
    [InlineData("return math.type(os.time()) == 'integer' and os.clock() >= 0 and type(os.date('%Y')) == 'string'")]
    [InlineData("return type(debug.traceback()) == 'string' and type(debug.getinfo(1)) == 'table'")]
    [InlineData("return type(string.dump) == 'function' and type(os.exit) == 'function'")]
    public void What_scripters_use_stays(string code)
    {
        Assert.Equal(true, _f.Eval(code));
    }
}
