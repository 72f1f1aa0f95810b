using Tessel.Content;
using Tessel.Tests.Game;

namespace Tessel.Tests.Launch;

/// <summary>
/// The sample built once, and two content servers on 127.0.0.1: one with the sample as it is, one where the home
/// screen's script changed after the build (an update for a phone that installed the build).
/// </summary>
public sealed class LaunchContent : IDisposable
{
    public LaunchContent()
    {
        Build = new GameContent();
        ContentPublisher.Publish(Build.Source, Path.Combine(Build.Root, "same"), 1, test: true);
        var changed = Path.Combine(Build.Root, "changed-content");
        Copy(Build.Source, changed);
        var home = Path.Combine(changed, "lua", "App", "Home.lua");
        File.WriteAllText(home, File.ReadAllText(home).Replace("local Home = {}", "local Home = { edition = 2 }", StringComparison.Ordinal));
        ContentPublisher.Publish(changed, Path.Combine(Build.Root, "changed"), 1, test: true);
        Same = new ContentServer(Path.Combine(Build.Root, "same")).Start();
        // Slow enough that the bar is seen moving and resting while the files come.
        Changed = new ContentServer(Path.Combine(Build.Root, "changed")) { LatencyMs = 120 }.Start();
    }

    /// <summary>The build the phone ships with.</summary>
    public GameContent Build { get; }

    /// <summary>Serves what the phone has.</summary>
    public ContentServer Same { get; }

    /// <summary>Serves the build with a changed home script.</summary>
    public ContentServer Changed { get; }

    static void Copy(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    public void Dispose()
    {
        Same.Dispose();
        Changed.Dispose();
        Build.Dispose();
    }
}
