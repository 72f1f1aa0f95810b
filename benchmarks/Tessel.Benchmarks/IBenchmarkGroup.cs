namespace Tessel.Benchmarks;

/// <summary>
/// A named set of benchmarks. Any public class with a parameterless constructor that implements this is found
/// by the program, so adding a group needs no change anywhere else.
/// </summary>
public interface IBenchmarkGroup
{
    /// <summary>The name given on the command line, in lower case ("engine", "lua", ...).</summary>
    string Name { get; }

    /// <summary>One line saying what the group measures.</summary>
    string Description { get; }

    /// <summary>Runs the group's benchmarks and prints their figures (use <see cref="Bench"/> for a uniform layout).</summary>
    void Run();
}
