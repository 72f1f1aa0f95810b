using Tessel.Device;
using Tessel.Engine;
using Tessel.Update;

namespace Tessel.App;

/// <summary>Plugs the simulated phone into the engine at start-up, when the app runs as a phone.</summary>
internal static class DevicePlug
{
    /// <summary>The log file used when no --device-log is given.</summary>
    public const string DefaultLogName = "device-log.jsonl";

    /// <summary>
    /// Reads the profile named by --device (the default profile without one). Null, with the reason printed, when
    /// the file cannot be read.
    /// </summary>
    public static DeviceProfile? Profile(PhoneOptions options)
    {
        DeviceProfile profile;
        try { profile = options.DeviceProfile is { } path ? DeviceProfile.Load(path) : DeviceProfile.Default(); }
        catch (DeviceProfileException e)
        {
            Console.Error.WriteLine("tessel run: " + e.Message);
            return null;
        }
        if (options.Offline) profile.Internet = false;
        return profile;
    }

    /// <summary>
    /// On Android and iOS, installs the phone with its log (default in the persistent directory); on the desktop and
    /// in the editor nothing answers the native classes, as off a device.
    /// </summary>
    public static SimulatedPhone? Install(GameEngine engine, PhoneOptions options, DeviceProfile profile)
    {
        if (!engine.Settings.IsMobile)
        {
            if (options.Offline) engine.Settings.InternetReachability = NetworkReachability.NotReachable;
            return null;
        }
        var log = options.DeviceLog ?? Path.Combine(engine.Paths.PersistentDirectory, DefaultLogName);
        var phone = SimulatedPhone.Install(engine, profile, log);
        phone.Headless = options.Headless;
        // What each update cost goes to the device log as one "update" line.
        if (phone.Log is { } deviceLog) UpdateSeam.Of(engine).ReportCost = cost => deviceLog.Entry("update", cost.Fields());
        // A phone put on a channel asks for that channel's content.
        if (profile.Channel.Length > 0) UpdateSeam.Of(engine).Channel = () => profile.Channel;
        Log.Info($"Simulated {options.Platform} phone: device log {phone.Log!.FilePath}");
        return phone;
    }
}
