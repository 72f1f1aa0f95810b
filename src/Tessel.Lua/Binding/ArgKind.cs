namespace Tessel.Lua.Binding;

/// <summary>How a parameter's value is taken from a Lua argument.</summary>
internal enum ArgKind
{
    Double,
    Integer,
    Bool,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Rect,
    Function,
    Table,
    Delegate,
    Bytes,
    Array,
    List,
    Type,
    Any,
    Object,
}
