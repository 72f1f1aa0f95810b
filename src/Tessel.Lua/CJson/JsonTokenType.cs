namespace Tessel.Lua.CJson;

/// <summary>The kinds of token the decoder reads; the names appear in error messages as "T_...".</summary>
internal enum JsonTokenType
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
    Unknown,
}
