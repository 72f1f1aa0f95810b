namespace Tessel.Lua.CJson;

/// <summary>An encode, decode or argument failure, carrying the exact message Lua code will see.</summary>
internal sealed class CJsonException : Exception
{
    public CJsonException(string message, bool isArgumentError = false) : base(message)
    {
        IsArgumentError = isArgumentError;
    }

    /// <summary>True for bad calls, which raise even in cjson.safe.</summary>
    public bool IsArgumentError { get; }
}
