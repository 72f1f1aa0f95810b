using Tessel.Engine;

namespace Tessel.Lua.Tests.Fixtures;

/// <summary>Overloads that differ only in how derived their parameter is, declared in both orders.</summary>
public static class KindPicker
{
    public static string Kind(EngineObject o) => "engine object";
    public static string Kind(Component c) => "component";

    public static string Other(Component c) => "component";
    public static string Other(EngineObject o) => "engine object";

    public static string Pair(EngineObject a, Component b) => "object, component";
    public static string Pair(Component a, EngineObject b) => "component, object";
}
