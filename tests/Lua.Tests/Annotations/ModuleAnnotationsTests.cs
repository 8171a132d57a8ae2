using Lua.Tests.Protobuf;
using LuaBinding.Annotations;

namespace Lua.Tests.Annotations;

/// <summary>The editor's files of the native modules follow the modules' own function tables.</summary>
public sealed class ModuleAnnotationsTests
{
    private static readonly LuaSignature Any = LuaSignature.Of("Does something.", "x: integer", "integer");

    public static TheoryData<string[], string[], string> MismatchCases() => new()
    {
        // the module's functions, the signatures given, what the error names
        { ["load", "grown"], ["load"], "no signature for grown" },
        { ["load"], ["load", "gone"], "it has no function gone" },
    };

    // A function added to a module without a signature fails the build rather than going missing from completion.
    [Theory]
    [MemberData(nameof(MismatchCases))]
    public void A_module_and_its_signatures_that_differ_fail_with_the_names(string[] functions, string[] signed, string expected)
    {
        var module = new LuaModuleDefinition("pb", "pb", "Test.", functions, signed.ToDictionary(n => n, _ => Any));
        var error = Assert.Throws<InvalidOperationException>(() => LuaModuleAnnotations.Write(module));
        Assert.Contains("'pb'", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_function_is_written_with_its_parameters_results_and_overloads()
    {
        var module = new LuaModuleDefinition("pb.conv", "pb.conv", "Test.", ["f"], new Dictionary<string, LuaSignature>
        {
            ["f"] = LuaSignature.Of("Sum.", "a: integer, b?: integer, ...: any", "integer sum, string? error", "fun(a: string): string"),
        });
        Assert.Equal("""
            ---@meta pb.conv
            ---Test.
            ---@class pb.conv
            local pb_conv = {}

            ---Sum.
            ---@param a integer
            ---@param b? integer
            ---@param ... any
            ---@return integer sum
            ---@return string? error
            ---@overload fun(a: string): string
            function pb_conv.f(a, b, ...) end

            return pb_conv

            """.ReplaceLineEndings("\n"), LuaModuleAnnotations.Write(module));
    }

    public static TheoryData<string, string, string> IteratorCases() => new()
    {
        // parameters, results, the lines written for them
        { "", "fun(): string?, integer, string", "---@return fun(): string?, integer, string" },
        { "each: fun(name: string, n: integer)", "integer", "---@param each fun(name: string, n: integer)\n---@return integer" },
        { "", "integer count, fun(): string?", "---@return integer count\n---@return fun(): string?" },
    };

    // An iterator's own results (for k, v in f() do) and a callback's parameters stay inside its type.
    [Theory]
    [MemberData(nameof(IteratorCases))]
    public void Commas_inside_a_function_type_do_not_split_it(string parameters, string results, string lines)
    {
        var module = new LuaModuleDefinition("pb", "pb", "Test.", ["f"], new Dictionary<string, LuaSignature>
        {
            ["f"] = LuaSignature.Of("F.", parameters, results),
        });
        Assert.Contains("---F.\n" + lines + "\nfunction pb.f(",
            LuaModuleAnnotations.Write(module).Replace("\r\n", "\n", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    // pb.encode's third argument: the annotation's overload says the buffer comes back, not a string.
    [Fact]
    public void Encoding_into_a_buffer_returns_that_buffer_as_its_overload_says()
    {
        using var lua = new PbLuaState();
        Assert.Equal(true, lua.Run("""
            local b = require("pb.buffer").new()
            return rawequal(pb.encode("kinds.Point", { x = 1 }, b), b) and #b == 2
            """));
        string text = LuaModuleAnnotations.Files.Single(f => f.Key == "pb.lua").Value;
        Assert.Contains("---@overload fun(type: string, data: table, buffer: pb.Buffer): pb.Buffer\nfunction pb.encode(type, data) end\n", text, StringComparison.Ordinal);
    }
}
