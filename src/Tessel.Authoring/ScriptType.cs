using System.Diagnostics.CodeAnalysis;

namespace Tessel.Authoring;

/// <summary>What a registered type is to a script.</summary>
public enum ScriptTypeKind
{
    /// <summary>A class or struct with a class table of members.</summary>
    Class,
    /// <summary>An enumeration: a table of integers by name.</summary>
    Enum,
    /// <summary>A value type made of plain Lua tables (Vector3, Color ...), written in Lua.</summary>
    Value,
}

/// <summary>One registered type as the scripts see it: where its table is and what it holds.</summary>
public sealed class ScriptType
{
    /// <summary>The dotted path of its table from the globals ("Tessel.Engine.SceneObject", "SpriteDrag.TriggerType").</summary>
    public required string LuaName { get; init; }
    [DynamicallyAccessedMembers(KeptWhole.Read)]
    public required Type Type { get; init; }
    public required ScriptTypeKind Kind { get; init; }
    /// <summary>The nearest registered base class, or null.</summary>
    public ScriptType? Base { get; set; }
    public string Summary { get; set; } = "";
    /// <summary>Members the scripts reach through this type's table or its instances (inherited ones included).</summary>
    public List<ScriptMember> Members { get; } = [];
    /// <summary>The values of an enumeration, in declaration order.</summary>
    public List<(string Name, long Value, string Summary)> EnumValues { get; } = [];
    /// <summary>A static class: no instances, no constructor.</summary>
    public bool IsStatic => Type.IsAbstract && Type.IsSealed;

    /// <summary>The members this type's own page and definition carry: those its registered base does not have alike.</summary>
    public IEnumerable<ScriptMember> OwnMembers => Members.Where(m => m.Inherited == null);

    public override string ToString() => LuaName;
}
