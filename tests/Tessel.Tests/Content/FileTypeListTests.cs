using System.Reflection;
using Tessel.Engine;
using Tessel.Engine.Content;

namespace Tessel.Tests.Content;

/// <summary>
/// Scene and data files find types only in the lists made in code (so a trimmed program finds the same). Each list
/// is held against what a search of the engine's and the system's assemblies finds: a type added to an assembly and
/// left out of its list shows here.
/// </summary>
public sealed class FileTypeListTests
{
    static readonly string[] SystemAssemblies = ["Tessel.Engine", "Tessel.Shell", "Tessel.Engine.Raylib", "Tessel.Lua"];

    static IEnumerable<Type> PublicTypes() =>
        SystemAssemblies.SelectMany(n => Assembly.Load(n).GetTypes()).Where(t => t.IsPublic || t.IsNestedPublic);

    static IEnumerable<Type> ComponentTypesFound() =>
        PublicTypes().Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition);

    public static TheoryData<string> Components() => [.. ComponentTypesFound().Select(t => t.FullName!)];

    [Theory]
    [MemberData(nameof(Components))]
    public void EveryComponentTypeIsFoundByItsNames(string fullName)
    {
        var type = ComponentTypesFound().Single(t => t.FullName == fullName);
        EnsureSystemLists();
        Assert.Same(type, ComponentTypes.Find(fullName));
        // The simple name too, unless another type has it.
        if (ComponentTypesFound().Count(t => t.Name == type.Name) == 1) Assert.Same(type, ComponentTypes.Find(type.Name));
        Assert.Equal(type, ComponentTypes.Find(ComponentTypes.NameOf(type)));
    }

    [Fact]
    public void EveryDataAssetTypeIsFoundByItsNames()
    {
        EnsureSystemLists();
        var types = PublicTypes().Where(t => typeof(DataAsset).IsAssignableFrom(t) && !t.IsAbstract).ToList();
        Assert.NotEmpty(types);
        foreach (var t in types)
        {
            Assert.Same(t, DataAssetFile.FindType(t.FullName!));
            Assert.Same(t, DataAssetFile.FindType(t.Name));
        }
        Assert.Null(DataAssetFile.FindType(typeof(DataAsset).FullName!)); // abstract
        Assert.Null(DataAssetFile.FindType("System.IO.File"));
    }

    // Member types files never fill member by member: they are set by reference or not from files at all.
    static readonly HashSet<Type> NotFromFiles =
    [
        typeof(TimeSpan), typeof(Dictionary<string, Tessel.Engine.Rendering.Sprite>), typeof(Tessel.Engine.Rendering.Shader),
        typeof(Tessel.Engine.Skeletal.SkeletonData), typeof(Tessel.Lua.LuaState), typeof(Tessel.Lua.LuaFileLoader),
    ];

    [Fact]
    public void EveryPlainTypeAFileCanFillIsListed()
    {
        EnsureSystemLists();
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<Type>();
        var queue = new Queue<Type>(PublicTypes().Where(t =>
            (typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t)) && !t.IsAbstract && !t.IsGenericTypeDefinition));
        while (queue.TryDequeue(out var t))
        {
            if (!seen.Add(t)) continue;
            foreach (var m in SceneMembersOf(t))
            {
                var mt = Nullable.GetUnderlyingType(m) ?? m;
                if (mt.IsArray) mt = mt.GetElementType()!;
                if (mt.IsGenericType && mt.GetGenericTypeDefinition() == typeof(List<>))
                {
                    if (!SceneValueTypes.IsListed(mt)) missing.Add(mt.ToString());
                    mt = mt.GetGenericArguments()[0];
                }
                if (IsBuiltIn(mt) || NotFromFiles.Contains(mt)) continue;
                if (!SceneValueTypes.IsListed(mt)) missing.Add(mt.ToString());
                queue.Enqueue(mt);
            }
        }
        Assert.Empty(missing);
    }

    static bool IsBuiltIn(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(object) || t.IsInterface
        || t.Namespace == "System.Numerics" || t == typeof(Color) || t == typeof(Color32) || t == typeof(Rect)
        || typeof(EngineObject).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t);

    // What SceneMembers reads: public settable instance fields and properties.
    static IEnumerable<Type> SceneMembersOf(Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly && !f.IsLiteral).Select(f => f.FieldType)
            .Concat(t.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } && p.SetMethod is { IsPublic: true })
                .Select(p => p.PropertyType));

    // The system's lists are made by its module initializer, which runs when its assembly is first used.
    // The lists are complete by the first look-up, whatever ran before.
    static void EnsureSystemLists() => ComponentTypes.Find("-");
}
