using Raylib_cs;
using Tessel.Device;
using Tessel.Engine.Raylib;

namespace Tessel.Cli;

/// <summary>
/// Reports the keys the phone listens to (closing overlays, blowing into the microphone) from the window each frame;
/// F2 is the phone's home button: the app goes to the background and comes straight back.
/// </summary>
internal static class WindowKeys
{
    /// <summary>F3 shows or hides the frame profiler's overlay, in every window run.</summary>
    public static void FeedProfilerKey(WindowHost host)
    {
        host.FrameStarting += h =>
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F3)) h.Engine.Profiler.OverlayShown = !h.Engine.Profiler.OverlayShown;
        };
    }

    public static void Feed(WindowHost host, SimulatedPhone phone)
    {
        var mic = Enum.TryParse<KeyboardKey>(phone.Profile.MicrophoneKey, ignoreCase: true, out var k) ? k : KeyboardKey.B;
        var held = new List<string>(3);
        bool away = false;
        host.FrameStarting += h =>
        {
            if (away) { h.Engine.SetPaused(false); away = false; }
            else if (Raylib.IsKeyPressed(KeyboardKey.F2)) { h.Engine.SetPaused(true); away = true; }
            held.Clear();
            if (Raylib.IsKeyDown(KeyboardKey.Escape)) held.Add("Escape");
            if (Raylib.IsKeyDown(KeyboardKey.Enter)) held.Add("Enter");
            if (Raylib.IsKeyDown(mic)) held.Add(phone.Profile.MicrophoneKey);
            phone.Screen.SetKeys(held);
        };
    }
}
