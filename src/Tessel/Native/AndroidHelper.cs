using Tessel.Engine;

namespace Tessel.Native;

/// <summary>Turns string maps into native maps for the SDK calls that take one.</summary>
public static class AndroidHelper
{
    /// <summary>A new native map with every entry of <paramref name="dic"/>, in its enumeration order.</summary>
    public static NativeMap javaMapFromDic(IEnumerable<KeyValuePair<string, string>>? dic)
    {
        var map = NativeBridge.Current.NewMap();
        if (dic == null) return map;
        foreach (var kv in dic) map.Call("put", kv.Key, kv.Value);
        return map;
    }
}
