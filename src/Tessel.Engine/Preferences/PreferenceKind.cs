namespace Tessel.Engine;

/// <summary>The type of a stored preference value.</summary>
internal enum PreferenceKind
{
    Int = 0,
    Float = 1,
    String = 2,
}
