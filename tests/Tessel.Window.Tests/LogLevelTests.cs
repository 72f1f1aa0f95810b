/*
 * Runs `tessel run` on a small game folder written to the temp directory, then looks for the
 * script's four log lines in what the process printed. The constructor writes the game before each
 * theory case and Dispose deletes it afterwards, since xUnit builds a new instance per case.
 */
namespace Tessel.Window.Tests;

/// <summary>`tessel run`'s console: information, warnings and errors by default; debug lines too with --verbose.</summary>
public sealed class LogLevelTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessel-log-levels-" + Guid.NewGuid().ToString("N"));

    public LogLevelTests()
    {
        var main = Path.Combine(_dir, "game", "lua", "Comm", "Main.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(main)!);
        File.WriteAllText(main, """
            function Main()
              local Log = Tessel.Engine.Log
              Log.Debug("line at debug")
              Log.Info("line at information")
              Log.Warning("line at warning")
              Log.Error("line at error")
            end
            """);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheConsoleShowsDebugLinesOnlyWhenVerbose(bool verbose)
    {
        string[] args = ["run", "--headless", "--frames", "3", "--platform", "desktop", "--content", Path.Combine(_dir, "game"), "--data", Path.Combine(_dir, "data")];
        var r = TesselProcess.Run(null, TimeSpan.FromSeconds(90), verbose ? [.. args, "--verbose"] : args);
        Assert.True(r.ExitCode == 0, r.ToString());
        // Comparing with the flag checks both directions: the debug line must appear with
        // --verbose and must be missing without it.
        Assert.Equal(verbose, r.Output.Contains("[debug] line at debug\n", StringComparison.Ordinal));
        // The newline in front proves that an information line has no level prefix, unlike the
        // warning below.
        Assert.Contains("\nline at information\n", r.Output);
        Assert.Contains("[warning] line at warning\n", r.Output);
        Assert.Contains("[error] line at error", r.Errors);
    }
}
