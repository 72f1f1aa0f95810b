using System.Reflection;
using Tessel.Benchmarks;

// Runs the benchmark groups named on the command line: dotnet run -c Release --project benchmarks/Tessel.Benchmarks -- engine
// A cold-start measurement's own fresh process (see Launch/ColdStartBenchmarks.cs).
if (args is ["--cold-child", .. var child]) return Tessel.Benchmarks.Launch.ColdStartBenchmarks.Child(child);

var groups = typeof(IBenchmarkGroup).Assembly.GetTypes()
    .Where(t => typeof(IBenchmarkGroup).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false } && t.GetConstructor(Type.EmptyTypes) != null)
    .Select(t => (IBenchmarkGroup)Activator.CreateInstance(t)!)
    .OrderBy(g => g.Name, StringComparer.Ordinal)
    .ToList();

if (args.Length == 0 || args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine("usage: Tessel.Benchmarks <group>... | all");
    foreach (var g in groups) Console.WriteLine($"  {g.Name,-12} {g.Description}");
    return args.Length == 0 ? 2 : 0;
}

var chosen = args.Contains("all") ? groups : new List<IBenchmarkGroup>();
if (chosen.Count == 0)
{
    foreach (var name in args)
    {
        var g = groups.FirstOrDefault(x => string.Equals(x.Name, name, StringComparison.OrdinalIgnoreCase));
        if (g == null)
        {
            Console.Error.WriteLine($"unknown benchmark group '{name}'; known: {string.Join(", ", groups.Select(x => x.Name))}");
            return 2;
        }
        chosen.Add(g);
    }
}

#if DEBUG
Console.WriteLine("warning: a Debug build; figures are only meaningful with -c Release");
#endif
Console.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} cores, {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC");
foreach (var g in chosen)
{
    Console.WriteLine($"[{g.Name}] {g.Description}");
    g.Run();
}
return 0;
