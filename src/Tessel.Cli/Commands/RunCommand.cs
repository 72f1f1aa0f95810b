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
        var platform = new Option<string>("--platform") { Description = "android (a simulated phone, the default), ios, desktop or editor (no device SDK).", DefaultValueFactory = _ => "android" };
        platform.AcceptOnlyFromAmong("android", "ios", "desktop", "editor");
        var device = new Option<string?>("--device") { Description = "The simulated phone's profile (JSON; see docs/device.md)." };
        var deviceLog = new Option<string?>("--device-log") { Description = "Write every native call and analytics event to this file, one JSON object a line (default: device-log.jsonl in the persistent directory)." };
        var offline = new Option<bool>("--offline") { Description = "Run as if the device had no internet." };
        var demo = new Option<bool>("--demo") { Description = "Show the built-in demo scene (sprites, a mesh, a painted texture) instead of the game." };

        var cmd = new Command("run", "Run the app: the sample game in a window, or headless.")
        {
            headless, frames, screenshot, size, data, content, platform, device, deviceLog, offline, demo,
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
            var options = new RunOptions
            {
                Headless = parse.GetValue(headless),
                Frames = frameCount,
                Screenshot = parse.GetValue(screenshot),
                Width = w,
                Height = h,
                SizeGiven = parse.GetResult(size) is { Implicit: false },
                DataDirectory = parse.GetValue(data),
                ContentDirectory = parse.GetValue(content),
                Platform = Enum.Parse<Platform>(parse.GetValue(platform) ?? "android", ignoreCase: true),
                DeviceProfile = parse.GetValue(device),
                DeviceLog = parse.GetValue(deviceLog),
                Offline = parse.GetValue(offline),
                Demo = parse.GetValue(demo),
            };
            return AppRunner.Run(options);
        });
        return cmd;
    }
}
