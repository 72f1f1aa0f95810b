using System.Runtime.InteropServices;

namespace Tessel.Lua.CJson;

/// <summary>The settings of one cjson module instance, kept inside a Lua userdata shared by its functions.</summary>
/// <remarks>Plain integers only, so the block lives in Lua memory and needs no handle or finaliser.</remarks>
[StructLayout(LayoutKind.Sequential)]
internal struct CJsonConfig
{
    public int EncodeSparseConvert;
    public int EncodeSparseRatio;
    public int EncodeSparseSafe;
    public int EncodeMaxDepth;
    public int DecodeMaxDepth;
    /// <summary>0 = refuse, 1 = write NaN/Infinity, 2 = write null.</summary>
    public int EncodeInvalidNumbers;
    public int DecodeInvalidNumbers;
    public int EncodeKeepBuffer;
    public int EncodeNumberPrecision;

    /// <summary>The settings a fresh module starts with.</summary>
    public static CJsonConfig Default => new()
    {
        EncodeSparseConvert = 0,
        EncodeSparseRatio = 2,
        EncodeSparseSafe = 10,
        EncodeMaxDepth = 1000,
        DecodeMaxDepth = 1000,
        EncodeInvalidNumbers = 0,
        DecodeInvalidNumbers = 1,
        EncodeKeepBuffer = 1,
        EncodeNumberPrecision = 14,
    };
}
