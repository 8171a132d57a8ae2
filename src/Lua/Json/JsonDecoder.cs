using System.Runtime.CompilerServices;
using System.Globalization;

namespace LuaBinding.Json;

/// <summary>
/// Builds Lua values from JSON text directly on the Lua stack. Errors are returned, never raised:
/// <see cref="Decode"/> gives false and <see cref="Error"/> holds the message.
/// </summary>
internal unsafe ref struct JsonDecoder
{
    private readonly IntPtr _state;
    private readonly int _maxDepth;
    private readonly LuaMemoryBudget.MemoryAccount _memory;
    private JsonTokenizer _tokenizer;
    private int _depth;

    public string? Error { get; private set; }

    /// <summary>True when decoding stopped at the runtime's memory limit (the values are built by host code, which Lua never refuses).</summary>
    public bool OutOfMemory { get; private set; }

    public JsonDecoder(IntPtr state, in JsonConfig config, byte* data, int length)
    {
        _state = state;
        _memory = LuaMemoryBudget.AccountOf(state);
        _maxDepth = config.DecodeMaxDepth;
        _tokenizer = new JsonTokenizer(data, length, config.DecodeInvalidNumbers != 0);
    }

    /// <summary>Pushes the decoded value on success.</summary>
    public bool Decode()
    {
        JsonToken token = default;
        _tokenizer.Next(ref token);
        if (!Value(ref token)) return false;
        _tokenizer.Next(ref token);
        if (token.Type != JsonTokenType.End) return Unexpected("the end", in token);
        return true;
    }

    private bool Value(ref JsonToken token)
    {
        if (_memory.Exceeded(_state))
        {
            OutOfMemory = true;
            Error = LuaMemoryBudget.OutOfMemory;
            return false;
        }
        switch (token.Type)
        {
            case JsonTokenType.String:
                LuaNative.lua_pushlstring(_state, token.Text, (nuint)token.TextLength);
                return true;
            case JsonTokenType.Number:
                if (token.IsInteger) LuaNative.lua_pushinteger(_state, token.Integer);
                else LuaNative.lua_pushnumber(_state, token.Number);
                return true;
            case JsonTokenType.Boolean:
                LuaNative.lua_pushboolean(_state, token.Boolean ? 1 : 0);
                return true;
            case JsonTokenType.Null:
                LuaNative.lua_pushlightuserdata(_state, null);
                return true;
            case JsonTokenType.ObjectBegin:
                return Object(ref token);
            case JsonTokenType.ArrayBegin:
                return Array(ref token);
            default:
                return Unexpected("value", in token);
        }
    }

    private bool Object(ref JsonToken token)
    {
        // table, key, value
        if (!Descend(3)) return false;
        LuaNative.lua_createtable(_state, 0, 0);

        _tokenizer.Next(ref token);
        if (token.Type == JsonTokenType.ObjectEnd) return Ascend();

        while (true)
        {
            if (token.Type != JsonTokenType.String) return Unexpected("object key string", in token);
            LuaNative.lua_pushlstring(_state, token.Text, (nuint)token.TextLength);

            _tokenizer.Next(ref token);
            if (token.Type != JsonTokenType.Colon) return Unexpected("colon", in token);

            _tokenizer.Next(ref token);
            if (!Value(ref token)) return false;
            LuaNative.lua_rawset(_state, -3);

            _tokenizer.Next(ref token);
            if (token.Type == JsonTokenType.ObjectEnd) return Ascend();
            if (token.Type != JsonTokenType.Comma) return Unexpected("comma or object end", in token);
            _tokenizer.Next(ref token);
        }
    }

    private bool Array(ref JsonToken token)
    {
        // table, value
        if (!Descend(2)) return false;
        LuaNative.lua_createtable(_state, 0, 0);

        _tokenizer.Next(ref token);
        if (token.Type == JsonTokenType.ArrayEnd) return Ascend();

        for (long i = 1; ; i++)
        {
            if (!Value(ref token)) return false;
            LuaNative.lua_rawseti(_state, -2, i);

            _tokenizer.Next(ref token);
            if (token.Type == JsonTokenType.ArrayEnd) return Ascend();
            if (token.Type != JsonTokenType.Comma) return Unexpected("comma or array end", in token);
            _tokenizer.Next(ref token);
        }
    }

    private bool Descend(int slots)
    {
        _depth++;
        // The managed stack check keeps a huge configured depth from overflowing the thread's stack.
        if (_depth <= _maxDepth && LuaNative.lua_checkstack(_state, slots) != 0 && RuntimeHelpers.TryEnsureSufficientExecutionStack())
            return true;
        Error = string.Create(CultureInfo.InvariantCulture,
            $"Found too many nested data structures ({_depth}) at character {_tokenizer.Position}");
        return false;
    }

    private bool Ascend()
    {
        _depth--;
        return true;
    }

    private bool Unexpected(string expected, in JsonToken token)
    {
        Error = string.Create(CultureInfo.InvariantCulture,
            $"Expected {expected} but found {token.Describe()} at character {token.Index + 1}");
        return false;
    }
}
