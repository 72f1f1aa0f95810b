namespace Tessel.Benchmarks.Window;

/// <summary>
/// CPU time of this process's threads, summed by thread name with its number dropped ("llvmpipe-3" counts as
/// "llvmpipe"), so the software rasteriser's share can be told from the runtime's and ours. Linux only.
/// </summary>
public static class ThreadGroupClock
{
    /// <summary>Milliseconds of CPU used so far by each group of threads alive now; empty off Linux.</summary>
    public static Dictionary<string, double> Milliseconds()
    {
        var groups = new Dictionary<string, double>(StringComparer.Ordinal);
        if (!Directory.Exists("/proc/self/task")) return groups;
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var name = File.ReadAllText(Path.Combine(task, "comm")).Trim().TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9').TrimEnd('-', ' ', '_', '#');
                var stat = File.ReadAllText(Path.Combine(task, "schedstat"));
                int space = stat.IndexOf(' ');
                if (space <= 0 || !long.TryParse(stat.AsSpan(0, space), out long ns)) continue;
                groups[name] = groups.GetValueOrDefault(name) + ns / 1e6;
            }
            // A thread that ends while it is read is simply left out.
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return groups;
    }

    /// <summary>Each group's milliseconds between two readings (threads that ended in between are left out).</summary>
    public static Dictionary<string, double> Since(Dictionary<string, double> before) =>
        Milliseconds().ToDictionary(kv => kv.Key, kv => kv.Value - before.GetValueOrDefault(kv.Key), StringComparer.Ordinal);
}
