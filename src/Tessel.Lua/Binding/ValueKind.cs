namespace Tessel.Lua.Binding;

/// <summary>The value types that cross as Lua tables with a shared metatable.</summary>
internal enum ValueKind
{
    None = 0,
    Vector2 = 1,
    Vector3 = 2,
    Vector4 = 3,
    Quaternion = 4,
    Color = 5,
    Rect = 6,
}
