namespace Tessel.Engine;

/// <summary>
/// Marks a parameter where null has a meaning of its own (<c>SetParent(null)</c> moves to the scene root): a
/// destroyed object a script passes there is refused with an error instead of arriving as null.
/// </summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class NotDestroyedAttribute : Attribute;
