using LuaBinding;
using LuaBinding.Files;

namespace Lua.Tests;

/// <summary>What scripts get from the standard library: no processes, no native code, loaders take text only.</summary>
public class ScriptEnvironmentTests : IDisposable
{
    private readonly LuaFixture _f = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("lua-env-").FullName;

    public ScriptEnvironmentTests()
    {
        _f.State.Files = new ScriptFolders(_folder);
        _f.Run("DUMP = string.dump(function() return 1 end)");
        _f.Eval("return function(folder) FOLDER = folder end").As<LuaFunctionHandle>().Call(_folder.Replace('\\', '/'));
        _f.Run("local f = assert(io.open(FOLDER .. '/bin.luac', 'wb')) f:write(DUMP) f:close()");
        // loadfile and dofile read what require would: the code registered with the reader.
        _f.Reader.AddCode("Bin", File.ReadAllBytes(Path.Combine(_folder, "bin.luac")));
        _f.Reader.AddCode("T", "return 7");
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
    [InlineData("return select(2, loadfile('Bin.luac'))")]
    [InlineData("return select(2, loadfile('Bin.luac', 'b', {}))")]
    [InlineData("return select(2, pcall(dofile, 'Bin.luac'))")]
    public void A_binary_chunk_is_refused_with_a_clear_error(string code)
    {
        Assert.Contains("attempt to load a binary chunk", _f.Eval(code) as string);
    }

    [Fact]
    public void Require_refuses_a_module_whose_code_is_a_binary_chunk()
    {
        LuaException e = _f.Fails("require 'Bin'");
        Assert.Contains("attempt to load a binary chunk", e.Message);
    }

    [Theory]
    [InlineData("return load('return 1 + 1')()", 2L)]
    [InlineData("return load('return x', 'c', 't', { x = 5 })()", 5L)]
    [InlineData("return select(2, pcall(load('return x', 'c', 't', nil))):match('_ENV') ~= nil", true)]
    [InlineData("local f = assert(io.open(FOLDER .. '/t.lua', 'w')) f:write('return 7') f:close() return assert(io.open(FOLDER .. '/t.lua')):read('a')", "return 7")]
    [InlineData("return dofile('T.lua')", 7L)]
    [InlineData("return loadfile('T.lua', 't', { })", null)]
    [InlineData("return loadfile('T')()", 7L)]
    [InlineData("local parts = { 'return ', 'x', ' * 2' } local i = 0 return load(function() i = i + 1 return parts[i] end, '=parts', 't', { x = 21 })()", 42L)]
    [InlineData("return select(2, load(function() error('reader broke') end)):match('reader broke') ~= nil", true)]
    [InlineData("return select(2, load(function() return 5 end))", "reader function must return a string")]
    [InlineData("return select(2, load('x ='))", "[string \"x =\"]:1: unexpected symbol near <eof>")]
    [InlineData("return select(2, load('x =', '=named'))", "named:1: unexpected symbol near <eof>")]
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
    [InlineData("return debug.getinfo(1, 'S').short_src == 'test.lua' and debug.traceback('m', 1):find('test.lua') ~= nil")]
    [InlineData("return type(string.dump) == 'function' and type(os.exit) == 'function'")]
    public void What_scripters_use_stays(string code)
    {
        Assert.Equal(true, _f.Eval(code));
    }

    [Theory]
    // Each reaches into other functions, their locals, the registry, non-table metatables, the hook or standard input.
    [InlineData("getupvalue")]
    [InlineData("setupvalue")]
    [InlineData("upvaluejoin")]
    [InlineData("upvalueid")]
    [InlineData("getlocal")]
    [InlineData("setlocal")]
    [InlineData("getregistry")]
    [InlineData("getmetatable")]
    [InlineData("setmetatable")]
    [InlineData("getuservalue")]
    [InlineData("setuservalue")]
    [InlineData("sethook")]
    [InlineData("gethook")]
    [InlineData("debug")]
    public void The_debug_library_keeps_nothing_that_reaches_into_other_functions(string name)
    {
        Assert.Equal(true, _f.Eval($"return debug.{name} == nil and require('debug').{name} == nil and package.loaded.debug == debug"));
    }

    [Theory]
    [InlineData("load")]
    [InlineData("loadfile")]
    [InlineData("dofile")]
    [InlineData("require")]
    public void No_loader_scripts_can_reach_keeps_a_loader_that_takes_bytecode(string name)
    {
        // The host's view: every upvalue of the script-facing function, and of the functions among them.
        Lua.Hostile.HostileRuntime.OpenHostDebug(_f.State);
        HashSet<string> seen = [];
        var pending = new Queue<string>([name]);
        while (pending.Count > 0)
        {
            string path = pending.Dequeue();
            if (!seen.Add(path) || seen.Count > 64) continue;
            var upvalues = (string)_f.Eval($$"""
                local f = {{path}}
                local names = {}
                for i = 1, 255 do
                  local n, v = hostdebug.getupvalue(f, i)
                  if n == nil then break end
                  if type(v) == 'function' then
                    names[#names + 1] = i
                    local ok, g = pcall(v, DUMP, 'bin', 'b')
                    if ok and type(g) == 'function' then error('upvalue ' .. i .. ' of {{path}} loads bytecode') end
                  end
                end
                return table.concat(names, ',')
                """)!;
            foreach (string i in upvalues.Split(',', StringSplitOptions.RemoveEmptyEntries))
                pending.Enqueue($"select(2, hostdebug.getupvalue({path}, {i}))");
        }
    }
}
