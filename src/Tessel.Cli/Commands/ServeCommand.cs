using System.CommandLine;
using Tessel.Content;

namespace Tessel.Cli.Commands;

/// <summary>`tessel serve`: a development content server on 127.0.0.1 for the published layout.</summary>
public static class ServeCommand
{
    /// <summary>Makes the command.</summary>
    public static Command Build()
    {
        var root = new Option<string>("--root") { Description = "The directory to serve (a published layout).", DefaultValueFactory = _ => "publish" };
        var port = new Option<int>("--port") { Description = "The port (0 picks a free one).", DefaultValueFactory = _ => 8080 };
        var latency = new Option<int>("--latency") { Description = "Milliseconds every answer waits (simulates a slow network)." };
        var failRate = new Option<double>("--fail-rate") { Description = "Share of requests, 0 to 1, answered with 500." };
        var cmd = new Command("serve", "Serve a published content layout on 127.0.0.1 until Ctrl+C.") { root, port, latency, failRate };
        cmd.SetAction(parse =>
        {
            try
            {
                // SIGTERM, SIGINT and SIGQUIT end the wait; the server stops as the using block ends. Taken before the
                // server starts: a signal sent as soon as its address is printed must find them.
                using var stop = new ManualResetEventSlim();
                using var signals = new StopSignals(signal =>
                {
                    Console.WriteLine($"{signal}: stopping.");
                    stop.Set();
                });
                using var server = new ContentServer(parse.GetValue(root)!, parse.GetValue(port))
                {
                    Logged = Console.WriteLine,
                    LatencyMs = parse.GetValue(latency),
                    FailRate = parse.GetValue(failRate),
                }.Start();
                Console.WriteLine($"Serving {Path.GetFullPath(parse.GetValue(root)!)} at {server.Url} (Ctrl+C stops)");
                var holds = server.Holdings();
                Console.WriteLine(holds.Count == 0 ? "No channel holds a version yet." : "Channels and versions:");
                foreach (var line in holds) Console.WriteLine("  " + line);
                stop.Wait();
                return 0;
            }
            catch (Exception e) when (e is ContentException or IOException)
            {
                Console.Error.WriteLine($"tessel serve: error: {e.Message}");
                return 1;
            }
        });
        return cmd;
    }
}
