/*
 * Finds the summary text of a reflected type or member in the XML files beside the program.
 * Summary takes candidate pairs of assembly and documentation id from Keys, looks each up through
 * Find, and flattens the first summary element it meets with OneLine. Find loads an assembly's
 * file on first request and keeps the result in the instance, so one instance should serve many
 * lookups. The ids DocId builds must equal the names in the files character for character: a
 * mismatch raises no error, it only yields an empty summary.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Tessel.Authoring;

/// <summary>
/// The XML documentation files built beside the assemblies: the summary of a type or member as one line of text.
/// </summary>
public sealed partial class XmlDocs
{
    /// <summary>
    /// A null value records an assembly without a usable file, so the disk is not searched again
    /// for it.
    /// </summary>
    readonly Dictionary<Assembly, Dictionary<string, XElement>?> _files = new();

    /// <summary>The summary of <paramref name="member"/> on one line, or "" when it has none.</summary>
    public string Summary(MemberInfo member)
    {
        foreach (var (asm, id) in Keys(member))
        {
            var element = Find(asm, id);
            if (element == null) continue;
            var summary = element.Element("summary");
            if (summary == null) continue; // <inheritdoc/>: the base member's
            return OneLine(summary);
        }
        return "";
    }

    // The member's own entry, then the entry of the member it overrides (its first declaration).
    static IEnumerable<(Assembly? Assembly, string? Id)> Keys(MemberInfo member)
    {
        // The cast comes first because a nested type has a DeclaringType too, and its id must be
        // its own.
        yield return ((member as Type ?? member.DeclaringType)?.Assembly, DocId(member));
        switch (member)
        {
            case MethodInfo mi:
                var b = mi.GetBaseDefinition();
                // GetBaseDefinition goes straight to the first declaration: a summary written only
                // on an override in between is not found.
                if (b != mi) yield return (b.DeclaringType?.Assembly, DocId(b));
                break;
            case PropertyInfo pi:
                // The overridden property is named after the declaring type of its accessor's first declaration.
                var declaring = (pi.GetMethod ?? pi.SetMethod)?.GetBaseDefinition().DeclaringType;
                if (declaring != null && declaring != pi.DeclaringType)
                    yield return (declaring.Assembly, "P:" + TypeName(declaring) + "." + pi.Name + Parameters(pi.GetIndexParameters(), null));
                break;
        }
    }

    XElement? Find(Assembly? asm, string? id)
    {
        if (asm == null || id == null) return null;
        // The null of a failed load is stored as well; TryGetValue then succeeds and Load is not
        // repeated.
        if (!_files.TryGetValue(asm, out var map)) _files[asm] = map = Load(asm);
        return map?.GetValueOrDefault(id);
    }

    // The files lie beside the program under the assemblies' names (the native program is one file: its assemblies
    // have no location of their own).
    static Dictionary<string, XElement>? Load(Assembly asm)
    {
        if (asm.GetName().Name is not { Length: > 0 } name) return null;
        var file = Path.Combine(AppContext.BaseDirectory, name + ".xml");
        if (!File.Exists(file)) return null;
        try
        {
            var doc = XDocument.Load(file);
            var map = new Dictionary<string, XElement>(StringComparer.Ordinal);
            // The indexer lets a repeated name overwrite the earlier entry, where Add would throw.
            // Only malformed XML is caught below; a read error reaches the caller.
            foreach (var e in doc.Descendants("member"))
                if (e.Attribute("name")?.Value is { } n) map[n] = e;
            return map;
        }
        catch (System.Xml.XmlException) { return null; }
    }

    /// <summary>The documentation id of a member ("M:Tessel.Util.Log(System.String)").</summary>
    public static string? DocId(MemberInfo m) => m switch
    {
        Type t => "T:" + TypeName(t),
        FieldInfo f => "F:" + TypeName(f.DeclaringType!) + "." + f.Name,
        PropertyInfo p => "P:" + TypeName(p.DeclaringType!) + "." + p.Name + Parameters(p.GetIndexParameters(), null),
        EventInfo e => "E:" + TypeName(e.DeclaringType!) + "." + e.Name,
        ConstructorInfo c => "M:" + TypeName(c.DeclaringType!) + "." + (c.IsStatic ? "#cctor" : "#ctor") + Parameters(c.GetParameters(), null),
        MethodInfo mi => "M:" + TypeName(mi.DeclaringType!) + "." + mi.Name
            + (mi.IsGenericMethod ? "``" + mi.GetGenericArguments().Length : "") + Parameters(mi.GetParameters(), mi)
            + (mi.Name is "op_Implicit" or "op_Explicit" ? "~" + ParamType(mi.ReturnType, mi) : ""),
        _ => null,
    };

    static string TypeName(Type t)
    {
        if (t.IsGenericType && !t.IsGenericTypeDefinition) t = t.GetGenericTypeDefinition();
        // Nested types are joined with a dot, as the ids want, where reflection's FullName has a
        // plus sign.
        var name = t.DeclaringType != null ? TypeName(t.DeclaringType) + "." + t.Name : (t.Namespace != null ? t.Namespace + "." : "") + t.Name;
        return name;
    }

    /// <summary>
    /// A member without parameters gets no parentheses at all, not an empty pair.
    /// </summary>
    static string Parameters(ParameterInfo[] ps, MethodInfo? method) =>
        ps.Length == 0 ? "" : "(" + string.Join(",", ps.Select(p => ParamType(p.ParameterType, method))) + ")";

    static string ParamType(Type t, MethodInfo? method)
    {
        if (t.IsByRef) return ParamType(t.GetElementType()!, method) + "@";
        if (t.IsPointer) return ParamType(t.GetElementType()!, method) + "*";
        // A two-dimensional int array has rank 2, so "0:" is repeated twice and gives
        // "System.Int32[0:,0:]".
        if (t.IsArray) return ParamType(t.GetElementType()!, method) + (t.GetArrayRank() == 1 ? "[]" : "[" + string.Join(",", Enumerable.Repeat("0:", t.GetArrayRank())) + "]");
        // Type parameters go by position, not name: the first is "``0" when a method declares it
        // and "`0" when a type does.
        if (t.IsGenericParameter) return (t.DeclaringMethod != null ? "``" : "`") + t.GenericParameterPosition;
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var baseName = TypeName(def);
            // The arity gives way to the arguments: "System.Collections.Generic.Dictionary`2" is
            // cut at the backtick and becomes
            // "System.Collections.Generic.Dictionary{System.String,System.Int32}".
            baseName = baseName[..baseName.LastIndexOf('`')];
            return baseName + "{" + string.Join(",", t.GetGenericArguments().Select(a => ParamType(a, method))) + "}";
        }
        return TypeName(t);
    }

    // The summary's text without tags, references as their short names, all on one line.
    static string OneLine(XElement summary)
    {
        var sb = new StringBuilder();
        foreach (var node in summary.Nodes()) Append(sb, node);
        // Line breaks and indentation from the source comment shrink to single spaces here, after
        // all nodes are joined.
        return Spaces().Replace(sb.ToString(), " ").Trim();
    }

    static void Append(StringBuilder sb, XNode node)
    {
        switch (node)
        {
            case XText text: sb.Append(text.Value); break;
            case XElement e when e.Name == "see" || e.Name == "seealso":
                var target = e.Attribute("cref")?.Value ?? e.Attribute("langword")?.Value ?? e.Attribute("href")?.Value ?? "";
                // A self-closing reference shows its target's short name; one with content keeps
                // its own words.
                sb.Append(e.IsEmpty ? ShortRef(target) : e.Value);
                break;
            case XElement e when e.Name == "paramref" || e.Name == "typeparamref":
                sb.Append(e.Attribute("name")?.Value);
                break;
            case XElement e when e.Name == "c" || e.Name == "code":
                sb.Append('`').Append(e.Value).Append('`');
                break;
            // Must stay the last element case, since it matches any tag. It descends into the
            // children, so references inside a paragraph are still shortened.
            case XElement e:
                foreach (var n in e.Nodes()) Append(sb, n);
                break;
        }
    }

    // "M:Tessel.Util.Log(System.String)" -> "Util.Log"
    static string ShortRef(string cref)
    {
        var s = cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
        // The parameter list goes before the split, because the dots in its type names would
        // otherwise supply the last parts.
        int paren = s.IndexOf('(');
        if (paren >= 0) s = s[..paren];
        s = Regex.Replace(s, "`+\\d+", "");
        var parts = s.Split('.');
        // Members keep their type's name, types stand alone: "T:Tessel.Authoring.XmlDocs" gives
        // "XmlDocs". A langword such as "null" has no prefix and comes back unchanged.
        return parts.Length >= 2 && cref.Length > 1 && cref[1] == ':' && cref[0] != 'T' ? parts[^2] + "." + parts[^1] : parts[^1];
    }

    [GeneratedRegex("\\s+")]
    private static partial Regex Spaces();
}
