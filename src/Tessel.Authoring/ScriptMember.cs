using System.Reflection;

namespace Tessel.Authoring;

/// <summary>What kind of member a script meets.</summary>
public enum ScriptMemberKind
{
    Method,
    /// <summary>The <c>New(...)</c> of a class that scripts can create.</summary>
    Constructor,
    Property,
    Field,
    /// <summary>A C# event, read as an object with <c>Add</c> and <c>Remove</c>.</summary>
    Event,
}

/// <summary>One member name of a script type: a method group with its overloads, a property, field or event.</summary>
public sealed class ScriptMember
{
    public required string Name { get; init; }
    public required ScriptMemberKind Kind { get; init; }
    /// <summary>Reached on the class table (<c>Class.Name</c>) rather than through an instance.</summary>
    public bool IsStatic { get; init; }
    /// <summary>A property or field scripts may assign.</summary>
    public bool Writable { get; init; }
    /// <summary>The type a property, field or event holds.</summary>
    public Type? ValueType { get; init; }
    /// <summary>The overloads of a method or constructor; null stands for a struct's parameterless constructor.</summary>
    public List<MethodBase?> Overloads { get; } = [];
    /// <summary>The member behind it, for its documentation (the first overload of a method).</summary>
    public MemberInfo? Info { get; init; }
    /// <summary>The registered base type that has this member alike, when there is one.</summary>
    public ScriptType? Inherited { get; set; }
    public string Summary { get; set; } = "";
    /// <summary>A constant (a literal field).</summary>
    public bool IsConstant => Info is FieldInfo { IsLiteral: true };

    public override string ToString() => Name;
}
