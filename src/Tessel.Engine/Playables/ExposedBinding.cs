namespace Tessel.Engine.Playables;

/// <summary>One name of a director's reference table and the object bound to it.</summary>
public sealed class ExposedBinding
{
    /// <summary>The exposed name.</summary>
    public string Name { get; set; } = "";
    /// <summary>The object (a scene object or a component).</summary>
    public EngineObject? Value { get; set; }
}
