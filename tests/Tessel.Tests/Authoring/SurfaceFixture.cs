using Tessel.Authoring;

namespace Tessel.Tests.Authoring;

/// <summary>One read of the live script surface and the definitions made from it, shared by the authoring tests.</summary>
public sealed class SurfaceFixture
{
    public SurfaceModel Model { get; } = SurfaceModel.Load();

    SortedDictionary<string, string>? _defs;

    /// <summary>The annotation files by name.</summary>
    public SortedDictionary<string, string> Defs => _defs ??= LuaDefs.Generate(Model);
}
