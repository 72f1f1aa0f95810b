using Tessel.Script;
using Tessel.Lua;
using Tessel.Lua.Surface;
using Xunit.Abstractions;

namespace Tessel.Tests.Script;

/// <summary>
/// The invokers of the whole surface come from the build; the binding says which ones it still compiles at run
/// time, and this list names each of them, so a member that falls back to the run-time path shows up here.
/// </summary>
public sealed class GeneratedInvokerTests(ITestOutputHelper output)
{
    [Fact]
    public void Only_the_listed_members_of_the_whole_surface_are_compiled_at_run_time()
    {
        using var lua = new LuaState();
        LuaSurface.RegisterEngine(lua.Classes).Add(new SystemSurface());
        var left = new SortedSet<string>(StringComparer.Ordinal);
        int members = 0;
        foreach (var type in lua.Classes.RegisteredTypes.ToList())
        {
            if (type.IsEnum) continue; // enumerations are tables of integers, without members
            var b = lua.Classes.BindingFor(type);
            foreach (var name in b.MemberNames.Append("New").ToList())
                foreach (bool setter in new[] { false, true })
                    if (b.Find(name, setter) is { } m)
                    {
                        members++;
                        try { left.UnionWith(m.PrepareInvokers()); }
                        catch (Exception e) { left.Add(b.DisplayName + "." + name + (setter ? " (set)" : "") + " fails: " + e.GetType().Name); }
                    }
        }
        output.WriteLine($"{members} members bound, {left.Count} invokers compiled at run time:");
        foreach (var l in left) output.WriteLine("  " + l);
        Assert.True(members > 1000, "the whole surface was bound: " + members);
        Assert.Equal(CompiledAtRunTime.Order(StringComparer.Ordinal), left);
    }

    // Each with why the build leaves it to the run-time path.
    static readonly string[] CompiledAtRunTime =
    [
        // ref readonly parameters
        "Vector2.LoadUnsafe: System.Numerics.Vector2 LoadUnsafe(Single ByRef)",
        "Vector2.LoadUnsafe: System.Numerics.Vector2 LoadUnsafe(Single ByRef, UIntPtr)",
        "Vector3.LoadUnsafe: System.Numerics.Vector3 LoadUnsafe(Single ByRef)",
        "Vector3.LoadUnsafe: System.Numerics.Vector3 LoadUnsafe(Single ByRef, UIntPtr)",
        "Vector4.LoadUnsafe: System.Numerics.Vector4 LoadUnsafe(Single ByRef)",
        "Vector4.LoadUnsafe: System.Numerics.Vector4 LoadUnsafe(Single ByRef, UIntPtr)",
        // init-only setters, which C# calls only in an object initializer
        "Contact2D.Collider (set)",
        "Contact2D.OtherCollider (set)",
        "Contact3D.Collider (set)",
        "Contact3D.OtherCollider (set)",
        "RaycastHit2D.Collider (set)",
        "RaycastHit2D.Distance (set)",
        "RaycastHit2D.Normal (set)",
        "RaycastHit2D.Point (set)",
        "RaycastHit3D.Barycentric (set)",
        "RaycastHit3D.Collider (set)",
        "RaycastHit3D.Distance (set)",
        "RaycastHit3D.Normal (set)",
        "RaycastHit3D.Point (set)",
        "RaycastHit3D.TextureCoord (set)",
        "RaycastHit3D.TriangleIndex (set)",
        "TouchPoint.Delta (set)",
        "TouchPoint.Id (set)",
        "TouchPoint.Phase (set)",
        "TouchPoint.Position (set)",
        "TouchPoint.PressPosition (set)",
        // members the compiler names itself (a record's clone), which C# cannot call by name
        "Contact2D.<Clone>$ (checked): Tessel.Engine.Contact2D <Clone>$()",
        "Contact2D.<Clone>$: Tessel.Engine.Contact2D <Clone>$()",
        "Contact3D.<Clone>$ (checked): Tessel.Engine.Contact3D <Clone>$()",
        "Contact3D.<Clone>$: Tessel.Engine.Contact3D <Clone>$()",
        // members that may need code a trimmed program lacks: the native program raises an error for them instead
        "DragValidCheck.CreateDelegate: System.Delegate CreateDelegate(System.Type, System.Object, System.String)",
        "DragValidCheck.CreateDelegate: System.Delegate CreateDelegate(System.Type, System.Object, System.String, Boolean)",
        "DragValidCheck.CreateDelegate: System.Delegate CreateDelegate(System.Type, System.Object, System.String, Boolean, Boolean)",
        "DragValidCheck.CreateDelegate: System.Delegate CreateDelegate(System.Type, System.Type, System.String)",
        "DragValidCheck.CreateDelegate: System.Delegate CreateDelegate(System.Type, System.Type, System.String, Boolean)",
        "DragValidCheck.CreateDelegate: System.Delegate CreateDelegate(System.Type, System.Type, System.String, Boolean, Boolean)",
        "UGUIDrag.DragValidCheck.CreateDelegate: System.Delegate CreateDelegate(System.Type, System.Object, System.String)",
        "UGUIDrag.DragValidCheck.CreateDelegate: System.Delegate CreateDelegate(System.Type, System.Object, System.String, Boolean)",
        "UGUIDrag.DragValidCheck.CreateDelegate: System.Delegate CreateDelegate(System.Type, System.Object, System.String, Boolean, Boolean)",
        "UGUIDrag.DragValidCheck.CreateDelegate: System.Delegate CreateDelegate(System.Type, System.Type, System.String)",
        "UGUIDrag.DragValidCheck.CreateDelegate: System.Delegate CreateDelegate(System.Type, System.Type, System.String, Boolean)",
        "UGUIDrag.DragValidCheck.CreateDelegate: System.Delegate CreateDelegate(System.Type, System.Type, System.String, Boolean, Boolean)",
    ];
}
