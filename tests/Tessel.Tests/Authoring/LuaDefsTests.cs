/*
 * Generates the Lua editor definitions from the surface model and checks them from several sides.
 * Declared parses the text back into classes, members, bases and enumerations, which are compared
 * with the class registry of a separately started script host. Other tests count overloads, look
 * for exact lines, run the files in a Lua state and read the editor configuration. The definitions
 * are made once by SurfaceFixture and only read here.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Tessel.Authoring;
using Tessel.Engine;
using Tessel.Lua;
using Tessel.Script;

namespace Tessel.Tests.Authoring;

/// <summary>The editor definitions against the registry of a real script host, and as Lua.</summary>
public sealed partial class LuaDefsTests(SurfaceFixture surface) : IClassFixture<SurfaceFixture>
{
    // Every class, member and overload name the definitions declare, by table path, following "---@class A : B".
    static (Dictionary<string, HashSet<string>> Members, Dictionary<string, string> Bases, HashSet<string> Enums) Declared(IEnumerable<string> files)
    {
        var members = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var bases = new Dictionary<string, string>(StringComparer.Ordinal);
        var enums = new HashSet<string>(StringComparer.Ordinal);
        // Creates the set on first use. Calling it for a class line alone is enough to register a
        // class without members, which the ContainsKey check in the registry test depends on.
        HashSet<string> Of(string cls) => members.TryGetValue(cls, out var s) ? s : members[cls] = new HashSet<string>(StringComparer.Ordinal);
        foreach (var text in files)
        {
            // Reset for each file, so fields at the top of one file cannot fall to the last class
            // of the one before.
            string? current = null;
            foreach (var line in text.Split('\n'))
            {
                // The branches are tried in order and the first match takes the line. Enum values
                // count only while the current name is an enumeration, whereas function lines
                // carry their own class path and ignore the current one.
                if (ClassLine().Match(line) is { Success: true } c)
                {
                    current = c.Groups[1].Value;
                    Of(current);
                    if (c.Groups[2].Success) bases[current] = c.Groups[2].Value;
                }
                else if (line.StartsWith("---@enum ", StringComparison.Ordinal)) { current = line[9..].Trim(); enums.Add(current); Of(current); }
                else if (EnumValueLine().Match(line) is { Success: true } v && current != null && enums.Contains(current)) Of(current).Add(v.Groups[1].Value);
                else if (FieldLine().Match(line) is { Success: true } f && current != null) Of(current).Add(f.Groups[1].Value);
                else if (FunctionLine().Match(line) is { Success: true } fn) Of(fn.Groups[1].Value).Add(fn.Groups[2].Value);
                else if (IndexedFunctionLine().Match(line) is { Success: true } ix) Of(ix.Groups[1].Value).Add(ix.Groups[2].Value);
            }
        }
        return (members, bases, enums);
    }

    [GeneratedRegex(@"^---@class ([\w.]+)(?: : ([\w.]+))?")] private static partial Regex ClassLine();
    [GeneratedRegex(@"^---@field (\w+) ")] private static partial Regex FieldLine();
    /// <summary>
    /// Takes plain and bracketed keys: "    Keep = 7," gives Keep, and a key written as ["end"]
    /// gives end. The four spaces and the closing comma are required.
    /// </summary>
    [GeneratedRegex(@"^    \[?""?(\w+)""?\]? = -?\d+,$")] private static partial Regex EnumValueLine();
    /// <summary>
    /// The path is matched greedily up to the last separator, so "function Tessel.Util.Log(" gives
    /// Tessel.Util and Log.
    /// </summary>
    [GeneratedRegex(@"^function ([\w.]+)[.:](\w+)\(")] private static partial Regex FunctionLine();
    /// <summary>
    /// The form for names that cannot follow a dot or colon in Lua, such as keywords.
    /// </summary>
    [GeneratedRegex(@"^([\w.]+)\[""(.+)""\] = function\(")] private static partial Regex IndexedFunctionLine();

    [Fact]
    public void EveryRegisteredClassAndMemberIsDeclared()
    {
        var (declared, bases, enums) = Declared(surface.Defs.Values);
        // Looks in the class and then up its bases, since an inherited member is declared only
        // where it belongs. The walk ends at a class without a recorded base, where
        // GetValueOrDefault returns null.
        bool Has(string cls, string member)
        {
            for (var c = cls; c != null; c = bases.GetValueOrDefault(c))
                if (declared.TryGetValue(c, out var m) && m.Contains(member)) return true;
            return false;
        }

        // A host of its own: the registry it registered is the measure, not the generator's model.
        using var host = HeadlessHost.CreateTemporary();
        var obj = new SceneObject(LuaManager.ObjectName, host.Engine);
        // Inactive while it is set up, so that mainScript is already empty when activation starts
        // the manager and its Lua state.
        obj.SetActive(false);
        var manager = obj.AddComponent<LuaManager>();
        manager.mainScript = "";
        obj.SetActive(true);
        var reg = manager.Lua!.Classes;
        var missing = new List<string>();
        int classes = 0, members = 0;
        // FlattenHierarchy adds the public static members of base classes, which reflection leaves
        // out otherwise.
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        foreach (var type in reg.RegisteredTypes)
        {
            // The model supplies only the table name here; the types themselves come from the
            // registry.
            var name = surface.Model.Of(type)?.LuaName;
            if (name == null) { missing.Add(type.FullName + " (no table)"); continue; }
            classes++;
            if (!declared.ContainsKey(name)) { missing.Add(name); continue; }
            if (type.IsEnum)
            {
                Assert.Contains(name, enums);
                foreach (var value in Enum.GetNames(type)) { members++; if (!Has(name, value)) missing.Add(name + "." + value); }
                continue;
            }
            if (surface.Model.Of(type)!.Kind == ScriptTypeKind.Value) continue; // Lua tables, checked below
            var binding = reg.BindingFor(type);
            // A set, so overloads count once. Extension methods and New are added because
            // reflection on the type does not list them under those names.
            var names = type.GetMembers(flags).Select(m => m.Name).Concat(reg.ExtensionsFor(type).Select(m => m.Name)).Append("New").ToHashSet();
            foreach (var member in names)
            {
                // Reflection offers more names than scripts can reach, such as property accessors;
                // those the binding does not know, or finds nothing for, are passed over.
                if (!binding.HasMember(member)) continue;
                try { if (binding.Find(member, false) == null) continue; }
                catch (InvalidCastException) { continue; } // reported by the generator as unbindable
                members++;
                if (!Has(name, member)) missing.Add(name + "." + member);
            }
        }
        Assert.True(missing.Count == 0, $"{missing.Count} registered names have no definition: {string.Join(", ", missing.Take(40))}");
        // Guards against an empty pass: with few or no registered types the missing list would be
        // empty as well.
        Assert.True(classes > 150 && members > 2000, $"only {classes} classes and {members} members were compared");
        // The value types' functions come from their Lua tables.
        foreach (var fn in new[] { "New", "Lerp", "Distance", "Dot" }) Assert.True(Has("Vector3", fn), "Vector3." + fn);
    }

    [Fact]
    public void EveryOverloadIsDeclared()
    {
        var all = string.Join("\n", surface.Defs.Values);
        foreach (var t in surface.Model.Types)
            foreach (var m in t.OwnMembers.Where(m => m.Kind is ScriptMemberKind.Method or ScriptMemberKind.Constructor))
            {
                // Static members are searched with a dot and instance members with a colon, as in
                // "function SpriteDrag:Name(".
                int at = all.IndexOf($"function {t.LuaName}{(m.IsStatic ? "." : ":")}{m.Name}(", StringComparison.Ordinal);
                // Keyword names have no line of this form, so their overloads are not counted
                // here.
                if (at < 0 && LuaTypes.IsKeyword(m.Name)) continue;
                Assert.True(at >= 0, $"{t.LuaName}.{m.Name} has no function line");
                // The annotations stand directly above their function, so the text back to the
                // previous blank line is this member's block. A blank line inside it would hide
                // overloads from the count.
                int blockStart = all.LastIndexOf("\n\n", at, StringComparison.Ordinal);
                var block = all[blockStart..at];
                Assert.True(Regex.Matches(block, "---@overload ").Count == m.Overloads.Count - 1, $"{t.LuaName}.{m.Name}: {m.Overloads.Count} overloads, block:\n{block}");
            }
    }

    public static TheoryData<string, string> Lines => new()
    {
        // integer and float kinds apart, as the binding converts them
        { "Tessel.Engine.lua", "---@field SortingOrder integer" },
        { "_globals.lua", "---@field triggerRadius number" },
        { "_globals.lua", "---@param volume? number" },
        // enumerations with their values
        { "_globals.lua", "---@enum SpriteDrag.DragBackEffect" },
        { "_globals.lua", "    Keep = 7," },
        { "_globals.lua", "    DrawLine = 2," },
        // callbacks with their argument lists; events with theirs
        { "_globals.lua", "Event: Add or Remove a fun(arg1: SpriteDrag, arg2: Tessel.Engine.Collider2D[])" },
        { "Tessel.lua", "---@param onLoaded fun(obj: Tessel.Engine.Content.AssetBundle)" },
        // overloads of an instance method take the object first
        { "_globals.lua", "---@overload fun(self: SpriteDrag, effect: SpriteDrag.DragBackEffect)" },
        // inheritance and the one-line summaries of the C# members
        { "_globals.lua", "---@class SpriteDrag : Tessel.Engine.Component" },
        { "_globals.lua", "Run hover queries while dragging and the drop query at release." },
        // the binding's own globals
        { "_lua.lua", "function coroutine.wait(seconds) end" },
        { "_lua.lua", "function IsNull(" },
    };

    /// <summary>
    /// An unknown file name fails too, by the dictionary's KeyNotFoundException and not by the
    /// message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void DefinitionsSay(string file, string line) =>
        Assert.True(surface.Defs[file].Contains(line, StringComparison.Ordinal), $"{file} lacks: {line}");

    [Fact]
    public void DefinitionsParseAndRunAsLua()
    {
        using var lua = new LuaState();
        // The namespace tables first, then every file, as the language server reads them all.
        foreach (var (name, text) in surface.Defs.OrderBy(d => d.Key == "_lua.lua" ? 0 : 1))
        {
            lua["__defs"] = text;
            // Mode 't' accepts source text only. A syntax error comes back as a value, so the
            // assertion can show it with the file's name; success returns nil.
            var result = lua.DoString($"local f, e = load(__defs, '@{name}', 't'); if not f then return e end; f(); return nil", name);
            Assert.True(result.Length == 0 || result[0] == null, $"{name}: {result[0]}");
        }
    }

    [Fact]
    public void LuaRcPointsAtTheDefinitions()
    {
        var rc = System.Text.Json.JsonDocument.Parse(LuaDefs.LuaRc(LuaDefs.Folder)).RootElement;
        // The dots are part of flat key names, so each setting is read by one lookup and not by
        // nested objects.
        Assert.Equal(LuaDefs.Folder, rc.GetProperty("workspace.library")[0].GetString());
        Assert.Equal("Lua 5.4", rc.GetProperty("runtime.version").GetString());
    }
}
