using Lua.Tests.Fixtures;

namespace Lua.Tests;

/// <summary>Host lists and dictionaries as userdata, and Lua tables copied into host collections.</summary>
public class CollectionTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_host_list_is_indexed_counted_iterated_and_changed_in_place()
    {
        var w = new Widget();
        w.Tags.AddRange(["a", "b"]);
        string result = (string)_f.Eval("return function(w) local t = w.Tags t:Add('丙') t[0] = 'A' local s = '' for i, v in pairs(t) do s = s .. i .. v end return s .. #t .. t.Count .. tostring(t:Contains('b')) end")
            .As<LuaFunctionHandle>().Let(h => Call1(h, w))!;
        Assert.Equal("0A1b2丙33true", result);
        Assert.Equal(["A", "b", "丙"], w.Tags);
    }

    [Fact]
    public void A_host_dictionary_reads_nil_for_missing_keys_and_iterates_its_pairs()
    {
        var w = new Widget();
        w.Scores["一"] = 1;
        string result = (string)_f.Eval("return function(w) local d = w.Scores d['二'] = 2 local n = 0 for k, v in pairs(d) do n = n + v end return tostring(d['无']) .. n .. #d .. tostring(d:ContainsKey('二')) end")
            .As<LuaFunctionHandle>().Let(h => Call1(h, w))!;
        Assert.Equal("nil32true", result);
        Assert.Equal(2, w.Scores["二"]);
    }

    [Fact]
    public void An_out_of_range_list_index_is_a_lua_error()
    {
        LuaException e = _f.Fails("local t = Widget().Tags return t[3]");
        Assert.StartsWith("test.lua:1: Failed to call 'List<string>[]'", e.Message);
    }

    [Fact]
    public void A_table_of_wrong_elements_is_an_argument_error()
    {
        LuaException e = _f.Fails("Calc.Sum({ 1, 'x' })");
        Assert.Equal("test.lua:1: Failed to call 'Calc.Sum': argument 1 'values' expects List<int> or table, got table.", e.Message);
    }

    private object? Call1(LuaFunctionHandle h, object arg)
    {
        h.BeginPCall();
        h.Push(arg);
        h.PCall(1);
        object? r = LuaValues.ToAny(h.State, h.State.Handle, h.ResultIndex);
        h.EndPCall();
        return r;
    }
}

internal static class LetExtensions
{
    public static R Let<T, R>(this T value, Func<T, R> f) => f(value);
}
