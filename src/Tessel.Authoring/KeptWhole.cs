using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tessel.Authoring;

/// <summary>
/// The types the surface is read from. They are the engine's, the binding's and the system's, which the trimmed
/// program keeps whole (its TrimmerRoots.xml: scripts reach every public member of them), so reading them by
/// reflection finds in the native program what it finds in the full one; the trimmer cannot see that from here.
/// </summary>
internal static class KeptWhole
{
    /// <summary>What the surface reads of a type.</summary>
    public const DynamicallyAccessedMemberTypes Read = DynamicallyAccessedMemberTypes.PublicConstructors
        | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.PublicFields
        | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicEvents
        | DynamicallyAccessedMemberTypes.PublicNestedTypes;

    /// <summary>A registered class of the script surface.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2068", Justification = "Types of the script surface live in the assemblies TrimmerRoots.xml keeps whole.")]
    [return: DynamicallyAccessedMembers(Read)]
    public static Type Type(Type t) => t;

    /// <summary>The Invoke method of a delegate type: its arguments and result.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "A delegate type that is kept keeps its Invoke method: calling the delegate needs it.")]
    public static MethodInfo? Invoke(Type delegateType) => delegateType.GetMethod("Invoke");

    /// <summary>The public types of the system's assembly, where the script-compatibility marks are.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The system's assembly is kept whole by TrimmerRoots.xml.")]
    public static IEnumerable<Type> SystemTypes(Assembly system) => system.GetTypes().Where(t => t.IsPublic || t.IsNestedPublic);
}
