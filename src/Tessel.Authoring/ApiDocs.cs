using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;

namespace Tessel.Authoring;

/// <summary>
/// Writes the script API reference: one Markdown page per type scripts see (members, overloads, enumeration
/// values, summaries) and an index grouped by subsystem (the source folder the type lives in).
/// </summary>
public static partial class ApiDocs
{
    /// <summary>The command that writes docs/api again, for messages.</summary>
    public const string Command = "dotnet run --project src/Tessel.Cli -- api docs docs/api";

    /// <summary>Writes the pages into <paramref name="dir"/>, removing pages of types that are gone; returns the page count.</summary>
    public static int WriteInto(string dir, SurfaceModel model)
    {
        Directory.CreateDirectory(dir);
        var pages = Generate(model, FindSourceRoot(dir));
        foreach (var old in Directory.EnumerateFiles(dir, "*.md"))
            if (!pages.ContainsKey(Path.GetFileName(old))) File.Delete(old);
        foreach (var (name, text) in pages) File.WriteAllText(Path.Combine(dir, name), text);
        return pages.Count;
    }

    /// <summary>The folder holding Tessel.slnx above <paramref name="start"/> (or above the program), or null.</summary>
    public static string? FindSourceRoot(string start)
    {
        foreach (var from in new[] { Path.GetFullPath(start), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(from); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Tessel.slnx")) && Directory.Exists(Path.Combine(d.FullName, "src"))) return d.FullName;
        return null;
    }

    /// <summary>The pages by file name: "README.md" (the index) and one "Lua.Path.md" per type.</summary>
    public static SortedDictionary<string, string> Generate(SurfaceModel model, string? sourceRoot)
    {
        var types = new LuaTypes(model);
        var groups = Subsystems(model, sourceRoot);
        var pages = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var t in model.Types) pages[Page(t)] = TypePage(model, t, types, groups[t]);
        pages["README.md"] = Index(model, groups);
        return pages;
    }

    static string Page(ScriptType t) => t.LuaName + ".md";

    static string Link(ScriptType t) => $"[{t.LuaName}]({Page(t)})";

    // A type's subsystem: the project and first folder of the file that declares it ("System: Touch").
    static Dictionary<ScriptType, string> Subsystems(SurfaceModel model, string? root)
    {
        var declared = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root != null)
        {
            foreach (var project in new[] { ("Tessel", "System"), ("Tessel.Engine", "Engine"), ("Tessel.Lua", "Binding") })
            {
                var dir = Path.Combine(root, "src", project.Item1);
                if (!Directory.Exists(dir)) continue;
                foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    var rel = Path.GetRelativePath(dir, file).Replace('\\', '/');
                    if (rel.StartsWith("obj/", StringComparison.Ordinal) || rel.StartsWith("bin/", StringComparison.Ordinal)) continue;
                    var folder = rel.Contains('/') ? rel[..rel.IndexOf('/')] : "(top)";
                    foreach (Match m in Declaration().Matches(File.ReadAllText(file)))
                        declared.TryAdd(m.Groups[1].Value, project.Item2 + ": " + folder);
                }
            }
        }
        var result = new Dictionary<ScriptType, string>();
        foreach (var t in model.Types)
        {
            var outer = t.Type;
            while (outer.DeclaringType != null) outer = outer.DeclaringType;
            var name = outer.Name.Split('`')[0];
            result[t] = declared.GetValueOrDefault(name) ?? (t.Kind == ScriptTypeKind.Value ? "Values" : "Other");
        }
        return result;
    }

    [GeneratedRegex(@"^\s*(?:public|internal)\s+(?:(?:static|sealed|abstract|partial|readonly|unsafe|ref|record)\s+)*(?:class|struct|enum|interface|record|delegate\s+[\w<>\[\],.? ]+?)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex Declaration();

    static string Index(SurfaceModel model, Dictionary<ScriptType, string> groups)
    {
        var sb = new StringBuilder();
        sb.Append("# Script API reference\n\n");
        sb.Append("Every class, enumeration and value type the game scripts see, with its members and their summaries, generated from\n");
        sb.Append("the script host's registration. Do not edit these pages; `").Append(Command).Append("` writes them again\n");
        sb.Append("(a test fails while they are stale). How a C# member appears in Lua (`.` and `:`, `New`, events, numbers) is in\n");
        sb.Append("[../scripting.md](../scripting.md); editors get the same surface from `tessel api lua-defs` (see [../authoring.md](../authoring.md)).\n\n");
        foreach (var g in model.Types.GroupBy(t => groups[t]).OrderBy(g => GroupOrder(g.Key)).ThenBy(g => g.Key, StringComparer.Ordinal))
        {
            sb.Append("## ").Append(g.Key).Append("\n\n");
            foreach (var t in g.OrderBy(t => t.LuaName, StringComparer.Ordinal))
            {
                sb.Append("- ").Append(Link(t));
                if (t.Kind == ScriptTypeKind.Enum) sb.Append(" (enumeration)");
                if (t.Summary.Length > 0) sb.Append(" — ").Append(t.Summary);
                sb.Append('\n');
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    static int GroupOrder(string g) => g.StartsWith("System", StringComparison.Ordinal) ? 0 : g.StartsWith("Engine", StringComparison.Ordinal) ? 1 : 2;

    static string TypePage(SurfaceModel model, ScriptType t, LuaTypes types, string group)
    {
        var sb = new StringBuilder();
        sb.Append("# ").Append(t.LuaName).Append("\n\n");
        var kind = t.Kind switch { ScriptTypeKind.Enum => "enumeration", ScriptTypeKind.Value => "value type (a Lua table)", _ => t.IsStatic ? "static class" : t.Type.IsValueType ? "struct" : "class" };
        sb.Append(kind).Append(" · ").Append(group).Append(" · C# `").Append(t.Type.FullName?.Replace('+', '.')).Append('`');
        if (t.Base != null) sb.Append(" · extends ").Append(Link(t.Base));
        sb.Append(" · [index](README.md)\n\n");
        if (t.Summary.Length > 0) sb.Append(t.Summary).Append("\n\n");
        var nested = model.Types.Where(n => n.Type.DeclaringType == t.Type).ToList();
        if (nested.Count > 0) sb.Append("Nested: ").Append(string.Join(", ", nested.Select(Link))).Append("\n\n");

        if (t.Kind == ScriptTypeKind.Enum)
        {
            sb.Append("| Name | Value | Summary |\n|---|---|---|\n");
            foreach (var (name, value, summary) in t.EnumValues) sb.Append("| `").Append(name).Append("` | ").Append(value).Append(" | ").Append(Cell(summary)).Append(" |\n");
            return sb.ToString();
        }
        if (t.Kind == ScriptTypeKind.Value)
        {
            sb.Append("A plain Lua table with a shared metatable, written in the binding's own Lua (see [../scripting.md](../scripting.md#value-types)). Functions:\n\n");
            foreach (var f in model.ValueFunctions.GetValueOrDefault(t.LuaName) ?? [])
                sb.Append("- `").Append(t.LuaName).Append('.').Append(f).Append('(').Append(string.Join(", ", model.LuaFunctionParameters.GetValueOrDefault(t.LuaName + "." + f) ?? [])).Append(")`\n");
            return sb.ToString();
        }

        var own = t.OwnMembers.ToList();
        var ctor = own.FirstOrDefault(m => m.Kind == ScriptMemberKind.Constructor);
        if (ctor != null)
        {
            sb.Append("## Constructor\n\n");
            foreach (var o in ctor.Overloads) sb.Append("- `").Append(Call(t, ctor, o, types)).Append("`\n");
            sb.Append('\n');
        }
        Values(sb, "Static properties and fields", own.Where(m => m.IsStatic && m.Kind is ScriptMemberKind.Property or ScriptMemberKind.Field), types);
        Values(sb, "Properties and fields", own.Where(m => !m.IsStatic && m.Kind is ScriptMemberKind.Property or ScriptMemberKind.Field), types);
        var events = own.Where(m => m.Kind == ScriptMemberKind.Event).ToList();
        if (events.Count > 0)
        {
            sb.Append("## Events\n\n`obj.Name:Add(f)` and `obj.Name:Remove(f)`; `f` is called with the arguments shown.\n\n| Event | Callback | Summary |\n|---|---|---|\n");
            foreach (var e in events) sb.Append("| `").Append(e.Name).Append("` | `").Append(Cell(types.Callback(e.ValueType!))).Append("` | ").Append(Cell(e.Summary)).Append(" |\n");
            sb.Append('\n');
        }
        Methods(sb, "Static methods", t, own.Where(m => m.Kind == ScriptMemberKind.Method && m.IsStatic), types);
        Methods(sb, "Methods", t, own.Where(m => m.Kind == ScriptMemberKind.Method && !m.IsStatic), types);
        var inherited = t.Members.Where(m => m.Inherited != null).GroupBy(m => m.Inherited!).OrderBy(g => g.Key.LuaName, StringComparer.Ordinal).ToList();
        if (inherited.Count > 0)
        {
            sb.Append("## Inherited\n\n");
            foreach (var g in inherited) sb.Append("- from ").Append(Link(g.Key)).Append(": ").Append(string.Join(", ", g.Select(m => "`" + m.Name + "`"))).Append('\n');
        }
        return sb.ToString();
    }

    static void Values(StringBuilder sb, string title, IEnumerable<ScriptMember> members, LuaTypes types)
    {
        var list = members.ToList();
        if (list.Count == 0) return;
        sb.Append("## ").Append(title).Append("\n\n| Name | Type | Access | Summary |\n|---|---|---|---|\n");
        foreach (var m in list)
            sb.Append("| `").Append(m.Name).Append("` | `").Append(Cell(types.Of(m.ValueType!))).Append("` | ")
              .Append(m.IsConstant ? "constant" : m.Writable ? "read, write" : "read").Append(" | ").Append(Cell(m.Summary)).Append(" |\n");
        sb.Append('\n');
    }

    static void Methods(StringBuilder sb, string title, ScriptType t, IEnumerable<ScriptMember> members, LuaTypes types)
    {
        var list = members.ToList();
        if (list.Count == 0) return;
        sb.Append("## ").Append(title).Append("\n\n");
        foreach (var m in list)
        {
            sb.Append("### ").Append(m.Name).Append("\n\n");
            foreach (var o in m.Overloads.OrderBy(o => o == null ? 0 : o.GetParameters().Length)) sb.Append("- `").Append(Call(t, m, o, types)).Append("`\n");
            if (m.Summary.Length > 0) sb.Append('\n').Append(m.Summary).Append('\n');
            sb.Append('\n');
        }
    }

    // "drag:BackPosition(effect: SpriteDrag.DragBackEffect)" or "Class.F(a: integer) -> string"
    static string Call(ScriptType t, ScriptMember m, MethodBase? o, LuaTypes types)
    {
        bool onClass = m.IsStatic || o is { IsStatic: true } && !SurfaceModel.IsExtension(o);
        var target = onClass ? t.LuaName + "." : Instance(t) + ":";
        var args = o == null ? "" : string.Join(", ", LuaTypes.Inputs(o).Select(x =>
            x.P.IsDefined(typeof(ParamArrayAttribute)) ? "...: " + types.Of(x.P.ParameterType.GetElementType()!)
            : LuaTypes.Name(x.P, x.Index) + (x.P.HasDefaultValue || x.P.IsOptional ? "?" : "") + ": " + types.Of(x.P.ParameterType)));
        var results = m.Kind == ScriptMemberKind.Constructor || o == null ? [t.LuaName] : types.Outputs(o).Select(r => r.Type).ToList();
        var name = LuaTypes.IsKeyword(m.Name) ? $"[\"{m.Name}\"]" : m.Name;
        if (LuaTypes.IsKeyword(m.Name)) target = target.TrimEnd('.', ':');
        return target + name + "(" + args + ")" + (results.Count > 0 ? " -> " + string.Join(", ", results) : "");
    }

    static string Instance(ScriptType t)
    {
        var n = t.LuaName[(t.LuaName.LastIndexOf('.') + 1)..];
        return char.ToLowerInvariant(n[0]) + n[1..];
    }

    static string Cell(string s) => s.Replace("|", "\\|").Replace("`", "'");
}
