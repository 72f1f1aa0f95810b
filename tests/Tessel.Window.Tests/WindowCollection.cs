namespace Tessel.Window.Tests;

/// <summary>Tests that use the process's one GL window run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
