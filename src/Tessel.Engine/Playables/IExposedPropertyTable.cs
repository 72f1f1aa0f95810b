namespace Tessel.Engine.Playables;

/// <summary>Resolves the names of exposed references to objects of the scene that plays a graph.</summary>
public interface IExposedPropertyTable
{
    /// <summary>The object bound to <paramref name="name"/>; null when nothing is.</summary>
    EngineObject? GetReferenceValue(string name);
}
