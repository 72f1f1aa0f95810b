namespace Tessel.Script;

/// <summary>
/// Marks a script-visible member that exists only so that scripts written for the system keep working, and that
/// does nothing here (a flag nothing reads, a call with no work to do). Its summary says what happens instead;
/// docs/scripting.md lists every marked member (written by <c>tessel api docs</c>).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method | AttributeTargets.Enum, Inherited = false)]
public sealed class ScriptCompatibilityAttribute : Attribute;
