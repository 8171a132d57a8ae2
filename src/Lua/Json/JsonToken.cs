namespace LuaBinding.Json;

internal enum JsonTokenType : byte
{
    ObjectBegin,
    ObjectEnd,
    ArrayBegin,
    ArrayEnd,
    String,
    Number,
    Boolean,
    Null,
    Colon,
    Comma,
    End,
    Whitespace,
    Error,
    // Needs a closer look: strings, numbers, literals.
    Unknown,
}

/// <summary>One token of JSON text; strings point into the input or into the decoder's scratch.</summary>
internal unsafe struct JsonToken
{
    private static readonly string[] Names =
    [
        "T_OBJ_BEGIN", "T_OBJ_END", "T_ARR_BEGIN", "T_ARR_END", "T_STRING", "T_NUMBER", "T_BOOLEAN",
        "T_NULL", "T_COLON", "T_COMMA", "T_END", "T_WHITESPACE", "T_ERROR", "T_UNKNOWN",
    ];

    public JsonTokenType Type;

    /// <summary>0-based offset where the token (or its error) starts.</summary>
    public int Index;

    public double Number;

    /// <summary>Set when the number is a JSON integer literal that fits in 64 bits; <see cref="Integer"/> holds it.</summary>
    public bool IsInteger;
    public long Integer;
    public bool Boolean;
    public byte* Text;
    public int TextLength;

    /// <summary>Set for <see cref="JsonTokenType.Error"/>: "invalid token", "invalid number", ...</summary>
    public string? ErrorText;

    /// <summary>How the token reads in a syntax error message.</summary>
    public readonly string Describe() => Type == JsonTokenType.Error ? ErrorText! : Names[(int)Type];
}
