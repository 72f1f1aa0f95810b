namespace Tessel.Engine.Playables;

/// <summary>
/// A reference that a playable asset keeps by name, resolved against the scene that plays it; the default value
/// stands in when the name is not bound.
/// </summary>
public struct ExposedReference<T> where T : EngineObject
{
    /// <summary>The name the playing scene binds an object to.</summary>
    public string exposedName;
    /// <summary>The object used when the name is empty or not bound.</summary>
    public T? defaultValue;

    /// <summary>The bound object (or, for a scene object bound where a component is wanted, its component of type <typeparamref name="T"/>); else the default.</summary>
    public readonly T? Resolve(IExposedPropertyTable? resolver)
    {
        if (resolver != null && !string.IsNullOrEmpty(exposedName))
        {
            switch (resolver.GetReferenceValue(exposedName))
            {
                case T found when !found.IsDestroyed: return found;
                case SceneObject obj when !obj.IsDestroyed && obj.GetComponent<T>() is { } c: return c;
            }
        }
        return defaultValue is { IsDestroyed: false } d ? d : null;
    }
}
