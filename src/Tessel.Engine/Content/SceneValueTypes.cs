using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tessel.Engine.Playables;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Content;

/// <summary>
/// The plain types (not engine objects) that scene and data files fill member by member, and the lists scene files
/// fill and clones copy. They are listed in code (the engine's below, the system's in its module initializer) so a
/// trimmed program keeps what is read of them; a member of an unlisted plain type cannot be read from a file.
/// </summary>
public static class SceneValueTypes
{
    sealed class Entry([DynamicallyAccessedMembers(SceneMembers.Kept)] Type type)
    {
        [DynamicallyAccessedMembers(SceneMembers.Kept)]
        public readonly Type Type = type;
    }

    static readonly ConcurrentDictionary<Type, Entry> s_types = new();

    static SceneValueTypes()
    {
        Add(typeof(LayerMask));
        Add(typeof(Keyframe));
        Add(typeof(AnimationClip));
        Add(typeof(AnimationTrack));
        Add(typeof(AnimationEvent));
        Add(typeof(ExposedBinding));
        Add(typeof(TimelineClip));
        Add(typeof(ExposedReference<SceneObject>));
        Add(typeof(ExposedReference<Transform>));
        Add(typeof(ExposedReference<Animator>));
        Add(typeof(List<int>));
        Add(typeof(List<float>));
        Add(typeof(List<bool>));
        Add(typeof(List<string>));
        Add(typeof(List<Vector2>));
        Add(typeof(List<Vector3>));
        Add(typeof(List<Color>));
        Add(typeof(List<Transform>));
        Add(typeof(List<Keyframe>));
        Add(typeof(List<AnimationTrack>));
        Add(typeof(List<AnimationEvent>));
        Add(typeof(List<ExposedBinding>));
        Add(typeof(List<TimelineClip>));
        Add(typeof(List<Renderer>));
        Add(typeof(List<SceneObject>));
    }

    /// <summary>
    /// Lets files fill members of <paramref name="type"/>: a struct, a class with a public parameterless constructor,
    /// or a <see cref="List{T}"/>.
    /// </summary>
    public static void Add([DynamicallyAccessedMembers(SceneMembers.Kept)] Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters || typeof(EngineObject).IsAssignableFrom(type)
            || !type.IsValueType && type.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"'{type.FullName}' is not a plain struct, or class with a public parameterless constructor.", nameof(type));
        s_types.TryAdd(type, new Entry(type));
    }

    /// <summary>Whether files can fill members of <paramref name="type"/>.</summary>
    public static bool IsListed(Type type) => Listed(type) != null;

    /// <summary>The listed type, with what files read of it kept; null when it is not listed.</summary>
    [return: DynamicallyAccessedMembers(SceneMembers.Kept)]
    internal static Type? Listed(Type type)
    {
        SystemTypeLists.Ensure();
        return s_types.TryGetValue(type, out var e) ? e.Type : null;
    }

    /// <summary>The error for a type files cannot fill.</summary>
    internal static FormatException NotListed(Type type) =>
        new($"a {NameOf(type)} cannot be read from a file: its type is not listed for files (SceneValueTypes.Add)");

    /// <summary>A type's name as C# writes it: List&lt;Vector2&gt;.</summary>
    internal static string NameOf(Type t) =>
        t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(NameOf)) + ">" : t.Name;

    /// <summary>A new instance of a listed type, or a <see cref="FormatException"/> naming the type.</summary>
    internal static object New(Type type)
    {
        var t = Listed(type) ?? throw NotListed(type);
        return Activator.CreateInstance(t) ?? throw new FormatException($"cannot make a {t.Name}");
    }
}
