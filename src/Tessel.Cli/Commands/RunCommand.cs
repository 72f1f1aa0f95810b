using System.CommandLine;
using Tessel.Engine;

namespace Tessel.Cli.Commands;

/// <summary>`tessel run`: runs the app in a window, or headless.</summary>
public static class RunCommand
{
    public static Command Build()
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (CPU rendering, no display needed)." };
        var frames = new Option<int>("--frames") { Description = "Stop after N frames (0: run until the window closes)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG file." };
        var size = new Option<string>("--size") { Description = "Screen size WxH.", DefaultValueFactory = _ => "1280x720" };
        var data = new Option<string?>("--data") { Description = "The persistent directory (default: a per-user data folder)." };
        var content = new Option<string?>("--content") { Description = "A content directory to run from instead of the embedded defaults." };
        var platform = new Option<string>("--platform") { Description = "android, ios, desktop or editor.", DefaultValueFactory = _ => "desktop" };
        platform.AcceptOnlyFromAmong("android", "ios", "desktop", "editor");
        var device = new Option<string?>("--device") { Description = "The simulated device profile." };
        var deviceLog = new Option<string?>("--device-log") { Description = "Write every call to the simulated device to this file." };
        var offline = new Option<bool>("--offline") { Description = "Run as if the device had no internet." };
        var server = new Option<string?>("--server") { Description = "A content server (http://HOST[:PORT]/) the simulated phone's server list points at." };
        var demo = new Option<bool>("--demo") { Description = "Show the built-in demo scene (sprites, a mesh, a painted texture) instead of the game." };

        var cmd = new Command("run", "Run the app: the sample game in a window, or headless.")
        {
            headless, frames, screenshot, size, data, content, platform, device, deviceLog, offline, demo, server,
        };
        cmd.SetAction(parse =>
        {
            var sizeText = parse.GetValue(size) ?? "1280x720";
            if (!RunOptions.TryParseSize(sizeText, out int w, out int h))
            {
                Console.Error.WriteLine($"tessel run: --size wants WxH, such as 1280x720, not '{sizeText}'.");
                return 2;
            }
            int frameCount = parse.GetValue(frames);
            if (frameCount < 0) { Console.Error.WriteLine("tessel run: --frames must be 0 or more."); return 2; }
            var serverUrl = parse.GetValue(server);
            if (serverUrl != null && !(Uri.TryCreate(serverUrl, UriKind.Absolute, out var su) && (su.Scheme == "http" || su.Scheme == "https")))
            {
                Console.Error.WriteLine($"tessel run: --server wants an http:// or https:// address, not '{serverUrl}'.");
                return 2;
            }
            var options = new RunOptions
            {
                Headless = parse.GetValue(headless),
                Frames = frameCount,
                Screenshot = parse.GetValue(screenshot),
                Width = w,
                Height = h,
                DataDirectory = parse.GetValue(data),
                ContentDirectory = parse.GetValue(content),
                Platform = Enum.Parse<Platform>(parse.GetValue(platform) ?? "desktop", ignoreCase: true),
                DeviceProfile = parse.GetValue(device),
                DeviceLog = parse.GetValue(deviceLog),
                Offline = parse.GetValue(offline),
                Demo = parse.GetValue(demo),
                Server = serverUrl,
            };
            return AppRunner.Run(options);
        });
        return cmd;
    }
}
