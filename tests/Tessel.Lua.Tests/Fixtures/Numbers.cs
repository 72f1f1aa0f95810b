namespace Tessel.Lua.Tests.Fixtures;

public enum Small : byte { Zero = 0, Top = 255 }

public enum Wide : long { Far = 1L << 40 }

/// <summary>One method per numeric type that gives its argument back, and overload sets that only an exact fit may pick.</summary>
public static class Numbers
{
    public static int Int(int v) => v;
    public static uint UInt(uint v) => v;
    public static long Long(long v) => v;
    public static ulong ULong(ulong v) => v;
    public static short Short(short v) => v;
    public static byte Byte(byte v) => v;
    public static sbyte SByte(sbyte v) => v;
    public static float Float(float v) => v;
    public static double Double(double v) => v;
    public static Small SmallEnum(Small v) => v;
    public static Wide WideEnum(Wide v) => v;
    public static ulong ULongMax() => ulong.MaxValue;
    public static ulong TwoTo63() => 1UL << 63;

    // the store's shape: one name, a text and every number type
    public static string Store(string v) => "string";
    public static string Store(int v) => "int";
    public static string Store(long v) => "long";
    public static string Store(bool v) => "bool";
    public static string Store(float v) => "float";
    public static string Store(double v) => "double";

    // an integer and a text: a fraction fits neither
    public static string Label(int v) => "int";
    public static string Label(string v) => "string";

    // a value type that converts from an int (a mask)
    public static int Mask(Tessel.Engine.LayerMask m) => m.Value;
    public static int Bits(int mask) => mask;

    public static int[] Ints(int[] values) => values;

    public static float FloatField;
    public static int IntField;

    public static int CallInt(Func<int> f) => f();
}
