using System.Globalization;
using System.Runtime.CompilerServices;

namespace LuaBinding.Json;

/// <summary>
/// Writes a Lua value as JSON text. Tables are read with raw access only (metatables ignored), and no
/// Lua value is made while encoding, so no Lua code runs and no table changes during the walk (which
/// <see cref="ProtectedApi.NextOfUntouched"/> relies on). Errors are returned: false, with the message in <see cref="Error"/>.
/// </summary>
internal unsafe ref struct JsonEncoder
{
    private static readonly string[] TypeNames =
        ["nil", "boolean", "userdata", "number", "string", "table", "function", "userdata", "thread"];

    // A longer array could not fit in one buffer ("null," per slot), so it is refused up front.
    private const double MaxArrayLength = int.MaxValue / 5;

    private readonly IntPtr _state;
    private readonly JsonConfig _config;
    private readonly JsonWriter _writer;

    public string? Error { get; private set; }

    public JsonEncoder(IntPtr state, in JsonConfig config, JsonWriter writer)
    {
        _state = state;
        _config = config;
        _writer = writer;
    }

    /// <summary>Appends the value at absolute stack index <paramref name="index"/>.</summary>
    public bool Encode(int index) => Value(index, LuaNative.lua_type(_state, index), 0);

    private bool Value(int index, int type, int depth)
    {
        switch (type)
        {
            case LuaNative.TNil:
                _writer.Append("null"u8);
                return true;
            case LuaNative.TBoolean:
                _writer.Append(LuaNative.lua_toboolean(_state, index) != 0 ? "true"u8 : "false"u8);
                return true;
            case LuaNative.TNumber:
                return Number(index);
            case LuaNative.TString:
                String(index);
                return true;
            case LuaNative.TTable:
                return Table(index, depth + 1);
            case LuaNative.TLightUserData when LuaNative.lua_touserdata(_state, index) == null:
                _writer.Append("null"u8);
                return true;
            default:
                return Fail(type, "type not supported");
        }
    }

    private bool Table(int index, int depth)
    {
        // The managed stack check keeps a huge configured depth from overflowing the thread's stack.
        if (depth > _config.EncodeMaxDepth || LuaNative.lua_checkstack(_state, 3) == 0 ||
            !RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            Error = string.Create(CultureInfo.InvariantCulture, $"Cannot serialise, excessive nesting ({depth})");
            return false;
        }

        if (!ArrayLength(index, out double length)) return false;
        return length > 0 ? Array(index, (long)length, depth) : Object(index, depth);
    }

    // An array has only integral number keys >= 1; its length is the largest key. -1: an object.
    private bool ArrayLength(int index, out double length)
    {
        double max = 0;
        long items = 0;
        length = -1;
        LuaNative.lua_pushnil(_state);
        while (ProtectedApi.NextOfUntouched(_state, index))
        {
            if (LuaNative.lua_type(_state, -2) == LuaNative.TNumber)
            {
                double key = LuaNative.lua_tonumberx(_state, -2, null);
                if (key >= 1 && Math.Floor(key) == key)
                {
                    if (key > max) max = key;
                    items++;
                    LuaNative.lua_settop(_state, -2);
                    continue;
                }
            }
            LuaNative.lua_settop(_state, -3);
            return true;
        }

        bool sparse = _config.EncodeSparseRatio > 0 && max > (double)items * _config.EncodeSparseRatio &&
                      max > _config.EncodeSparseSafe;
        if (sparse || max > MaxArrayLength)
            return _config.EncodeSparseConvert != 0 || Fail(LuaNative.TTable, "excessively sparse array");
        length = max;
        return true;
    }

    private bool Array(int index, long length, int depth)
    {
        _writer.Append((byte)'[');
        int slot = LuaNative.lua_gettop(_state) + 1;
        for (long i = 1; i <= length; i++)
        {
            if (i > 1) _writer.Append((byte)',');
            int type = LuaNative.lua_rawgeti(_state, index, i);
            if (!Value(slot, type, depth)) return false;
            LuaNative.lua_settop(_state, -2);
        }
        _writer.Append((byte)']');
        return true;
    }

    private bool Object(int index, int depth)
    {
        _writer.Append((byte)'{');
        bool first = true;
        LuaNative.lua_pushnil(_state);
        while (ProtectedApi.NextOfUntouched(_state, index))
        {
            if (!first) _writer.Append((byte)',');
            first = false;

            int top = LuaNative.lua_gettop(_state);
            int keyType = LuaNative.lua_type(_state, top - 1);
            if (keyType == LuaNative.TNumber)
            {
                _writer.Append((byte)'"');
                if (!Number(top - 1)) return false;
                _writer.Append((byte)'"');
            }
            else if (keyType == LuaNative.TString)
            {
                String(top - 1);
            }
            else
            {
                return Fail(keyType, "table key must be a number or string");
            }

            _writer.Append((byte)':');
            if (!Value(top, LuaNative.lua_type(_state, top), depth)) return false;
            LuaNative.lua_settop(_state, -2);
        }
        _writer.Append((byte)'}');
        return true;
    }

    private bool Number(int index)
    {
        // Integers are written exactly: through a double, 64-bit ids would lose digits without a word.
        if (LuaNative.lua_isinteger(_state, index) != 0)
        {
            long integer = LuaNative.lua_tointegerx(_state, index, null);
            Span<byte> digits = _writer.Reserve(NumberFormat.MaxLength);
            integer.TryFormat(digits, out int written, default, System.Globalization.CultureInfo.InvariantCulture);
            _writer.Advance(written);
            return true;
        }
        double value = LuaNative.lua_tonumberx(_state, index, null);

        if (!double.IsFinite(value))
        {
            switch (_config.EncodeInvalidNumbers)
            {
                case InvalidNumbers.Reject:
                    return Fail(LuaNative.TNumber, "must not be NaN or Inf");
                case InvalidNumbers.AsNull:
                    _writer.Append("null"u8);
                    return true;
                default:
                    _writer.Append(double.IsNaN(value) ? "nan"u8 : value > 0 ? "inf"u8 : "-inf"u8);
                    return true;
            }
        }

        Span<byte> room = _writer.Reserve(NumberFormat.MaxLength);
        _writer.Advance(NumberFormat.FormatFinite(value, _config.EncodeNumberPrecision, room));
        return true;
    }

    private void String(int index) => _writer.AppendQuoted(LuaNative.StringBytes(_state, index));

    private bool Fail(int type, string reason)
    {
        Error = $"Cannot serialise {TypeNames[type]}: {reason}";
        return false;
    }
}
