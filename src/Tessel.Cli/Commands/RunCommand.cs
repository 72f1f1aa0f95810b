/*
 * Declares the options of the run command and turns their parsed values into one RunOptions object
 * for AppRunner.Run, whose result is the exit status. The action first checks the values that need
 * more than the parser's own tests: size, output files, data folder, server address and debug
 * port. A bad value is thrown as a UsageException, which is not caught here, before the app is
 * started. AuthorOptions takes part twice, adding its options to the command and later merging
 * their values into the finished object.
 */
using System.CommandLine;
using Tessel.Engine;

namespace Tessel.Cli.Commands;

/// <summary>`tessel run`: runs the app in a window, or headless.</summary>
public static class RunCommand
{
    public static Command Build()
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (CPU rendering, no display needed)." };
        var frames = CliOptions.WholeNumber("--frames", "Stop after N frames (0: run until the window closes or the app quits).", min: 0);
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG file (its folder must exist)." };
        // Because of the default, the value alone cannot tell whether the user gave a size.
        // SizeGiven below therefore asks whether the parse result is implicit, so a typed "--size
        // 1280x720" counts as given and a missing one does not.
        var size = new Option<string>("--size") { Description = "Screen size WxH (without it a simulated phone takes its profile's screen).", DefaultValueFactory = _ => "1280x720" };
        var data = new Option<string?>("--data") { Description = $"The data folder: installed content, key-value store, preferences, saved pictures, device log (default: {RunOptions.DefaultDataDirectory()}). A new or empty one is a fresh start." };
        var content = new Option<string?>("--content") { Description = "A content directory to run from instead of the embedded defaults." };
        var platform = CliOptions.OneOf("--platform", "android (a simulated phone, the default), ios, desktop or editor (no device SDK).", "android", "android", "ios", "desktop", "editor");
        var device = new Option<string?>("--device") { Description = "The simulated phone's profile (JSON; see docs/device.md)." };
        var deviceLog = new Option<string?>("--device-log") { Description = "Write every native call and analytics event to this file, one JSON object a line (default: device-log.jsonl in the persistent directory)." };
        var offline = new Option<bool>("--offline") { Description = "Run as if the device had no internet: the launch skips its update and the game starts on what is installed." };
        var watch = new Option<bool>("--watch") { Description = "Rebuild the content and restart the game's scripts when a file under the content directory changes." };
        var server = new Option<string?>("--server") { Description = "A content server (http://HOST[:PORT]/) the simulated phone's server list points at." };
        var demo = new Option<bool>("--demo") { Description = "Show the built-in demo scene (sprites, a mesh, a painted texture) instead of the game." };
        var testMode = new Option<bool>("--test-mode") { Description = "Run the simulated phone in the SDK's test mode (as a profile's \"testMode\": true): the update client uses the server's test paths and shows its debug toasts." };
        var verbose = new Option<bool>("--verbose") { Description = "Show every log line on the console, debug lines too (default: information, warnings and errors)." };
        var audioOut = new Option<string?>("--audio-out") { Description = "Write everything the app plays to this WAV file (16-bit stereo, 44.1 kHz), with or without a sound card." };
        var stats = new Option<string?>("--stats") { Description = "Write the frame profiler's figures to this file, one JSON object per frame (see docs/profiling.md); chart them with 'tessel stats'." };
        var profile = new Option<bool>("--profile") { Description = "Show the frame profiler's overlay from the start (F3 shows and hides it in the window)." };

        // An arity of zero or one lets --debug stand alone for the default port or carry a port of
        // its own.
        var debug = new Option<string?>("--debug") { Description = $"Serve the Lua debugger (Debug Adapter Protocol) on 127.0.0.1:PORT, --debug=PORT (default {Debugging.DapServer.DefaultPort}); see docs/debugging.md.", Arity = System.CommandLine.ArgumentArity.ZeroOrOne, HelpName = "PORT" };
        var debugWait = new Option<bool>("--debug-wait") { Description = "As --debug, and hold the game before its scripts run until a debugger client has attached." };
        var cmd = new Command("run", "Run the app: the sample game in a window, or headless.")
        {
            headless, frames, screenshot, size, data, content, platform, device, deviceLog, testMode, offline, watch, demo, audioOut, server, verbose, stats, profile, debug, debugWait,
        };
        // The returned handles are kept because AuthorOptions.Read needs them after parsing to
        // look up the values.
        var (input, exec, strict) = AuthorOptions.Add(cmd);
        cmd.SetAction(parse =>
        {
            var sizeText = parse.GetValue(size) ?? "1280x720";
            // Both numbers come out of the one text, and a failure stops the run before any file
            // or folder option is looked at.
            if (!RunOptions.TryParseSize(sizeText, out int w, out int h))
                throw new UsageException($"--size wants WxH, such as 1280x720, not '{sizeText}'");
            // These three paths are checked now so that a bad one is reported at once and not
            // after a long run. An option that was not given stays null.
            var shot = parse.GetValue(screenshot) is { } s ? CliOptions.OutputFile("--screenshot", s) : null;
            var statsFile = parse.GetValue(stats) is { } sf ? CliOptions.OutputFile("--stats", sf) : null;
            var dataDir = parse.GetValue(data) is { } d ? CliOptions.WritableDirectory("--data", d) : null;
            var serverUrl = parse.GetValue(server);
            // An absolute address is not enough: "localhost:8080" parses as one with the scheme
            // "localhost", so the scheme is compared too.
            if (serverUrl != null && !(Uri.TryCreate(serverUrl, UriKind.Absolute, out var su) && (su.Scheme == "http" || su.Scheme == "https")))
                throw new UsageException($"--server wants an http:// or https:// address, not '{serverUrl}'");
            // Stays null when no debugger is wanted; 0 is a real value that asks for any free
            // port.
            int? debugPort = null;
            // The result, not the value, shows whether the option was given: the value is null
            // both without --debug and with a bare --debug.
            if (parse.GetResult(debug) is { } debugGiven)
            {
                var text = parse.GetValue(debug);
                // A bare --debug takes the default port. Otherwise the text must be plain digits
                // from 0 to 65535, so "-1" and "70000" are both refused.
                if (string.IsNullOrEmpty(text)) debugPort = Debugging.DapServer.DefaultPort;
                else if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port) && port is >= 0 and < 65536) debugPort = port;
                else throw new UsageException($"--debug wants a port from 0 (any free one) to 65535, not '{text}'");
            }
            // Waiting implies serving, so --debug-wait alone picks the default port, while
            // "--debug=5000 --debug-wait" keeps 5000.
            if (parse.GetValue(debugWait)) debugPort ??= Debugging.DapServer.DefaultPort;
            var options = new RunOptions
            {
                DebugPort = debugPort,
                DebugWait = parse.GetValue(debugWait),
                Headless = parse.GetValue(headless),
                Frames = parse.GetValue(frames),
                Screenshot = shot,
                Width = w,
                Height = h,
                SizeGiven = parse.GetResult(size) is { Implicit: false },
                DataDirectory = dataDir,
                ContentDirectory = parse.GetValue(content),
                Platform = Enum.Parse<Platform>(parse.GetValue(platform) ?? "android", ignoreCase: true),
                DeviceProfile = parse.GetValue(device),
                DeviceLog = parse.GetValue(deviceLog),
                Watch = parse.GetValue(watch),
                Offline = parse.GetValue(offline),
                Demo = parse.GetValue(demo),
                AudioOut = parse.GetValue(audioOut),
                Server = serverUrl,
                TestMode = parse.GetValue(testMode),
                Verbose = parse.GetValue(verbose),
                Stats = statsFile,
                Profile = parse.GetValue(profile),
            };
            // Must follow the initializer, since it takes the options built so far and returns the
            // ones to run with; the result replaces the earlier object.
            options = AuthorOptions.Read(parse, options, input, exec, strict);
            return AppRunner.Run(options);
        });
        return cmd;
    }
}
