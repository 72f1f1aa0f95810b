using System.Reflection;
using System.Text;
using Tessel.Script;

namespace Tessel.Authoring;

/// <summary>
/// The list in docs/scripting.md of the script members that exist only for scripts written for the system and do
/// nothing here: every member or enumeration marked <see cref="ScriptCompatibilityAttribute"/>, with its summary.
/// </summary>
public static class CompatibilityList
{
    /// <summary>The line the list begins after.</summary>
    public const string Begin = "<!-- script-compatibility list: written by `tessel api docs` from [ScriptCompatibility] -->";
    /// <summary>The line the list ends before.</summary>
    public const string End = "<!-- end of the script-compatibility list -->";

    /// <summary>
    /// The table of marked members, one row each, ordered by name: by their script names where scripts reach them
    /// (a member of a shared base once for each script class), by their C# names where only C# code does.
    /// </summary>
    public static string Table(SurfaceModel model)
    {
        var docs = new XmlDocs();
        var rows = new SortedDictionary<string, (string Kind, string Reach, string Summary)>(StringComparer.Ordinal);
        const BindingFlags declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in KeptWhole.SystemTypes(typeof(ScriptCompatibilityAttribute).Assembly))
        {
            var marked = KeptWhole.Type(type).GetMembers(declared).Where(m => m.IsDefined(typeof(ScriptCompatibilityAttribute), false)).ToList();
            if (type.IsEnum && type.IsDefined(typeof(ScriptCompatibilityAttribute), false)) marked.Add(type);
            foreach (var m in marked)
            {
                var owner = m as Type ?? m.DeclaringType!;
                var seen = model.Types.Where(t => m is Type ? t.Type == owner : owner.IsAssignableFrom(t.Type) && Reaches(t, m)).ToList();
                var row = (KindOf(m), seen.Count > 0 ? "scripts" : "C# only", docs.Summary(m));
                if (seen.Count == 0) rows[m is Type ? CSharpName(owner) : CSharpName(owner) + "." + m.Name] = row;
                foreach (var t in seen) rows[m is Type ? t.LuaName : t.LuaName + "." + m.Name] = row;
            }
        }
        var sb = new StringBuilder("| Member | Kind | Reached by | What happens here |\n|---|---|---|---|\n");
        foreach (var (name, (kind, reach, summary)) in rows) sb.Append($"| `{name}` | {kind} | {reach} | {summary.Replace("|", "\\|")} |\n");
        return sb.ToString();
    }

    // A script class reaches the member as its own; the model reads what scripts can read, so a property scripts
    // can only write counts on the class that declares it.
    static bool Reaches(ScriptType t, MemberInfo m) =>
        t.Members.Any(sm => sm.Name == m.Name && sm.Inherited == null)
        || (m is PropertyInfo { GetMethod: null, SetMethod.IsPublic: true } && t.Type == m.DeclaringType);

    static string CSharpName(Type t) => t.DeclaringType != null ? CSharpName(t.DeclaringType) + "." + t.Name : t.Name;

    static string KindOf(MemberInfo m) => m switch
    {
        Type => "enumeration",
        MethodInfo mi => mi.IsStatic ? "static method" : "method",
        PropertyInfo => "property",
        FieldInfo => "field",
        _ => m.MemberType.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// <paramref name="text"/> (docs/scripting.md) with the table between <see cref="Begin"/> and <see cref="End"/>
    /// written anew; null when the text has no such place.
    /// </summary>
    public static string? Rewrite(string text, SurfaceModel model)
    {
        text = text.Replace("\r\n", "\n");
        int begin = text.IndexOf(Begin, StringComparison.Ordinal);
        int end = text.IndexOf(End, StringComparison.Ordinal);
        if (begin < 0 || end < begin) return null;
        int from = begin + Begin.Length;
        return text[..from] + "\n" + Table(model) + text[end..];
    }

    /// <summary>Writes the list into the scripting page beside the reference folder <paramref name="apiDir"/> (docs/scripting.md beside docs/api), when it has the place for it.</summary>
    public static bool WriteBeside(string apiDir, SurfaceModel model)
    {
        var page = Path.Combine(Path.GetFullPath(apiDir), "..", "scripting.md");
        if (!File.Exists(page)) return false;
        var text = File.ReadAllText(page);
        var updated = Rewrite(text, model);
        if (updated == null) return false;
        if (updated != text) File.WriteAllText(page, updated);
        return true;
    }
}
