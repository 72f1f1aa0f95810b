/*
 * Converts parsed JSON nodes into boxed .NET values, choosing the conversion by the target type
 * alone. Read is the single entry point and calls itself for array items, list items and the
 * members of plain types, so nested data follows the same rules at any depth. Static helpers parse
 * numbers, enums and colours; only ReadReference uses the two instance fields, to look up scene
 * objects and assets. Reading resolves references at once, so the objects and components they
 * point to must exist by then.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessel.Engine.Content;

/// <summary>Turns the JSON value of a member into a value of the member's type, resolving object and asset references.</summary>
internal sealed class SceneValueReader
{
    /// <summary>
    /// Called with the text of "ref"; a null answer becomes a FormatException that names the path.
    /// </summary>
    readonly Func<string, SceneObject?> _findObject;
    /// <summary>
    /// May be null, in which case an asset reference throws while other values still read normally.
    /// </summary>
    readonly IAssetSource? _assets;

    public SceneValueReader(Func<string, SceneObject?> findObject, IAssetSource? assets)
    {
        _findObject = findObject;
        _assets = assets;
    }

    /// <summary>
    /// The order of the tests matters: exact and built-in types come first, then arrays and lists,
    /// then references, and a member-by-member object is the last resort.
    /// </summary>
    public object? Read(JsonNode? v, Type t)
    {
        var under = Nullable.GetUnderlyingType(t);
        // JSON null becomes null for classes and nullable structs, and a default value for other
        // structs, so it can be stored in arrays and lists of value types.
        if (v is null) return t.IsValueType && under == null ? DefaultOf(t) : null;
        if (under != null) t = under;

        // A value that isn't a JSON string is kept as its JSON text: 5 gives "5" and true gives
        // "true".
        if (t == typeof(string)) return v is JsonValue sv && sv.TryGetValue<string>(out var s) ? s : v.ToJsonString();
        if (t == typeof(bool)) return v.GetValue<bool>();
        if (t.IsEnum) return ReadEnum(v, t);
        // The number arrives as a double, so whole-number targets round halves to even (2.5 gives
        // 2, 3.5 gives 4) and an out-of-range value such as 300 for a byte throws
        // OverflowException.
        if (t.IsPrimitive || t == typeof(decimal)) return Convert.ChangeType(Number(v), t, CultureInfo.InvariantCulture);
        if (t == typeof(Vector2)) { var a = Floats(v, 2, 2, "x", "y"); return new Vector2(a[0], a[1]); }
        if (t == typeof(Vector3)) { var a = Floats(v, 2, 3, "x", "y", "z"); return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : 0); }
        if (t == typeof(Vector4)) { var a = Floats(v, 4, 4, "x", "y", "z", "w"); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (t == typeof(Quaternion))
        {
            var a = Floats(v, 3, 4, "x", "y", "z", "w");
            // Three listed numbers are Euler angles, four are quaternion components scaled to unit
            // length. The object form yields four values, so it is read as components; with "w"
            // left out, w is 1.
            return a.Length == 3 ? MathUtil.FromEuler(new Vector3(a[0], a[1], a[2])) : Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3]));
        }
        if (t == typeof(Color)) return ReadColor(v);
        if (t == typeof(Color32)) { var a = Floats(v, 3, 4, "r", "g", "b", "a"); return new Color32(B(a[0]), B(a[1]), B(a[2]), a.Length > 3 ? B(a[3]) : (byte)255); }
        if (t == typeof(Rect)) { var a = Floats(v, 4, 4, "x", "y", "width", "height"); return new Rect(a[0], a[1], a[2], a[3]); }

        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            var items = ArrayOf(v);
            var arr = Array.CreateInstanceFromArrayType(t, items.Count); // the field's own array type: no run-time code
            for (int i = 0; i < items.Count; i++) arr.SetValue(Read(items[i], et), i);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            // The closed list type itself must be listed in SceneValueTypes, whatever its element
            // type; otherwise New throws.
            var list = (IList)SceneValueTypes.New(t);
            foreach (var item in ArrayOf(v)) list.Add(Read(item, et));
            return list;
        }

        // Tested before plain types, so a plain type's object holding a "ref" or "asset" key is
        // taken as a reference.
        if (v is JsonObject o && (o.ContainsKey("ref") || o.ContainsKey("asset"))) return ReadReference(o, t);
        if (typeof(EngineObject).IsAssignableFrom(t) || t.IsInterface || t == typeof(object))
            throw new FormatException($"a {t.Name} is given as {{\"ref\": \"path\"}} or {{\"asset\": \"name\"}}, not {v.ToJsonString()}");

        // A plain struct or class: its members by name.
        if (v is not JsonObject plain) throw new FormatException($"a {t.Name} is given as an object of its members, not {v.ToJsonString()}");
        var listed = SceneValueTypes.Listed(t) ?? throw SceneValueTypes.NotListed(t);
        // Kept as object so that a struct stays in one box, which each Set below fills. Members
        // the file leaves out keep what the constructor gave them.
        var value = Activator.CreateInstance(listed) ?? throw new FormatException($"cannot make a {t.Name}");
        foreach (var kv in plain)
        {
            var m = SceneMembers.Find(listed, kv.Key) ?? throw new FormatException($"{t.Name} has no public member '{kv.Key}'");
            SceneMembers.Set(m, value, Read(kv.Value, SceneMembers.TypeOf(m)));
        }
        return value;
    }

    // null for a value type: the type's default value.
    static object DefaultOf(Type t)
    {
        if (t.IsEnum) return Enum.ToObject(t, 0);
        // Native integers count as primitive, but Convert.ChangeType cannot produce them, so they
        // must be caught before that test.
        if (t == typeof(nint)) return (nint)0;
        if (t == typeof(nuint)) return (nuint)0;
        if (t.IsPrimitive || t == typeof(decimal)) return Convert.ChangeType(0, t, CultureInfo.InvariantCulture);
        if (t == typeof(Vector2)) return default(Vector2);
        if (t == typeof(Vector3)) return default(Vector3);
        if (t == typeof(Vector4)) return default(Vector4);
        // All four components are zero here, which is not the identity rotation.
        if (t == typeof(Quaternion)) return default(Quaternion);
        if (t == typeof(Color)) return default(Color);
        if (t == typeof(Color32)) return default(Color32);
        if (t == typeof(Rect)) return default(Rect);
        // Any other struct must be listed, even when the file only says null.
        return SceneValueTypes.New(t);
    }

    /// <summary>
    /// A non-null "ref" wins over "asset"; {"ref": null} without an asset name ends in the
    /// missing-name error.
    /// </summary>
    object? ReadReference(JsonObject o, Type t)
    {
        if (o["ref"] is JsonNode refNode)
        {
            string path = refNode.GetValue<string>();
            var obj = _findObject(path) ?? throw new FormatException($"no object at path '{path}' in this file");
            if (t == typeof(SceneObject) || t == typeof(EngineObject) || t == typeof(object))
            {
                if ((string?)o["component"] is { Length: > 0 } cn) return ComponentOf(obj, cn, path);
                return obj;
            }
            if (t == typeof(Transform)) return obj.Transform;
            if (typeof(Component).IsAssignableFrom(t) || t.IsInterface)
            {
                // Without a "component" name the member's own type is searched for. A named type
                // may be unrelated to the member, hence the instance check after the lookup.
                var want = (string?)o["component"] is { Length: > 0 } name ? ComponentTypes.Find(name) ?? throw new FormatException($"no component type '{name}'") : t;
                var c = obj.GetComponent(want) ?? throw new FormatException($"object '{path}' has no {want.Name}");
                if (!t.IsInstanceOfType(c)) throw new FormatException($"the {c.GetType().Name} of '{path}' is not a {t.Name}");
                return c;
            }
            throw new FormatException($"a reference to an object cannot fill a {t.Name}");
        }
        string asset = (string?)o["asset"] ?? throw new FormatException("an asset reference needs a name");
        string? bundle = (string?)o["bundle"];
        if (_assets == null) throw new FormatException($"asset '{asset}' cannot be found: the file has no bundle or folder to take assets from");
        // "type" replaces the member's type in the search only; what is found must still fit the
        // member.
        var want2 = (string?)o["type"] is { Length: > 0 } tn ? AssetTypes.Find(tn) ?? throw new FormatException($"unknown asset type '{tn}'") : t;
        var found = _assets.FindAsset(asset, want2, bundle)
            ?? throw new FormatException($"no {want2.Name} named '{asset}'" + (bundle != null ? $" in {bundle}" : " in this bundle or its dependencies"));
        if (!t.IsInstanceOfType(found)) throw new FormatException($"asset '{asset}' is a {found.GetType().Name}, not a {t.Name}");
        return found;
    }

    static Component ComponentOf(SceneObject obj, string typeName, string path)
    {
        var t = ComponentTypes.Find(typeName) ?? throw new FormatException($"no component type '{typeName}'");
        return obj.GetComponent(t) ?? throw new FormatException($"object '{path}' has no {t.Name}");
    }

    static object ReadEnum(JsonNode v, Type t)
    {
        if (v is JsonValue jv && jv.TryGetValue<string>(out var s))
        {
            // TryParse also accepts numeric text, so IsDefined rejects "99" when no member has
            // that value. Combined flags such as "A, B" may have no single defined name, so a
            // comma lets them through.
            if (Enum.TryParse(t, s, ignoreCase: true, out var r) && (Enum.IsDefined(t, r!) || s.Contains(','))) return r!;
            throw new FormatException($"'{s}' is not a value of {t.Name} ({string.Join(", ", Enum.GetNames(t))})");
        }
        // Numbers are not checked against the defined members, and a fraction is cut off: 2.9
        // gives 2.
        return Enum.ToObject(t, (long)Number(v));
    }

    /// <summary>
    /// Also takes numeric text with a point as decimal separator ("1.5", not "1,5") and booleans as
    /// 1 or 0.
    /// </summary>
    static double Number(JsonNode v)
    {
        if (v is JsonValue jv)
        {
            if (jv.TryGetValue<double>(out var d)) return d;
            if (jv.TryGetValue<string>(out var s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return d;
            if (jv.TryGetValue<bool>(out var b)) return b ? 1 : 0;
        }
        throw new FormatException($"{v.ToJsonString()} is not a number");
    }

    static IList<JsonNode?> ArrayOf(JsonNode v) => v is JsonArray a ? a : throw new FormatException($"{v.ToJsonString()} is not a list");

    /// <summary>
    /// The limits min and max apply to the list form only. The object form returns one value per
    /// name, so callers testing for a shorter length are detecting a short list.
    /// </summary>
    static float[] Floats(JsonNode v, int min, int max, params string[] names)
    {
        if (v is JsonArray a)
        {
            if (a.Count < min || a.Count > max) throw new FormatException($"{v.ToJsonString()} wants {min}{(max > min ? "-" + max : "")} numbers");
            return a.Select(x => (float)Number(x ?? throw new FormatException("a null inside a list of numbers"))).ToArray();
        }
        if (v is JsonObject o)
        {
            var r = new float[names.Length];
            // A missing or null member gives 0, except a fourth one named "w" or "a", which gives
            // 1. A Rect's fourth name is "height", so {"x": 5} gives 5, 0, 0, 0.
            for (int i = 0; i < names.Length; i++) r[i] = o[names[i]] is JsonNode n ? (float)Number(n) : (i == 3 && names[i] is "w" or "a" ? 1 : 0);
            return r;
        }
        throw new FormatException($"{v.ToJsonString()} is not a list of numbers");
    }

    /// <summary>
    /// Rounds before clamping: 127.6 gives 128, 300 gives 255 and -3 gives 0.
    /// </summary>
    static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f), 0, 255);

    static Color ReadColor(JsonNode v)
    {
        if (v is JsonValue jv && jv.TryGetValue<string>(out var s))
        {
            var hex = s.TrimStart('#');
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var u))
            {
                // Six digits lack alpha, so they move up one byte and get FF: 336699 becomes
                // 336699FF, matching the eight-digit layout split below.
                if (hex.Length == 6) u = u << 8 | 0xFF;
                return new Color32((byte)(u >> 24), (byte)(u >> 16), (byte)(u >> 8), (byte)u);
            }
            throw new FormatException($"'{s}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }
        var a = Floats(v, 3, 4, "r", "g", "b", "a");
        // List and object channels are used as given, without the rounding and clamping that
        // Color32 members get.
        return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1);
    }
}
