using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tessel.Device;

/// <summary>
/// What the simulated phone is and answers: test mode, region, language, network, screen, banner size, which ads
/// are ready and how they end, server list, store, permissions, album pick, microphone, more-games icons, upgrade.
/// Read from JSON (any subset of the fields; the rest keep the defaults of <c>default-profile.json</c>).
/// </summary>
public sealed class DeviceProfile
{
    /// <summary>The SDK's test mode (isDebug): off on a phone as shipped; on, the update client uses the test paths and shows its debug toasts.</summary>
    public bool TestMode { get; set; }
    /// <summary>The region code; "CN" makes isCN true.</summary>
    public string Region { get; set; } = "US";
    /// <summary>The device language by its engine name ("English", "ChineseSimplified", ...).</summary>
    public string Language { get; set; } = "English";
    /// <summary>Whether the internet is reachable.</summary>
    public bool Internet { get; set; } = true;
    /// <summary>Whether it is reachable through Wi-Fi (else the carrier).</summary>
    public bool Wifi { get; set; } = true;
    /// <summary>Screen width in pixels, used when no size is given on the command line.</summary>
    public int ScreenWidth { get; set; } = 1280;
    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight { get; set; } = 720;
    /// <summary>Whether the screen has a notch; kept for the profile's description only (on a phone the app's notch question answers false).</summary>
    public bool Notch { get; set; }
    /// <summary>Whether the device is a tablet.</summary>
    public bool Tablet { get; set; }
    /// <summary>The density scale: screen pixels per density-independent pixel.</summary>
    public float DensityScale { get; set; } = 2f;
    /// <summary>The banner's width in density-independent pixels (dp); on screen it is this times the density scale.</summary>
    public int BannerWidth { get; set; } = 320;
    /// <summary>The banner's height in dp; on screen it is this times the density scale.</summary>
    public int BannerHeight { get; set; } = 50;
    /// <summary>Whether a banner is ready.</summary>
    public bool BannerReady { get; set; } = true;
    /// <summary>Whether an interstitial is ready.</summary>
    public bool InterstitialReady { get; set; } = true;
    /// <summary>Whether a rewarded video is ready.</summary>
    public bool RewardedReady { get; set; } = true;
    /// <summary>Whether a cross-promotion ad is ready.</summary>
    public bool CrossPromoReady { get; set; }
    /// <summary>Whether a native ad is ready.</summary>
    public bool NativeReady { get; set; }
    /// <summary>How many interstitial requests are refused before one is accepted.</summary>
    public int InterstitialRefusals { get; set; }
    /// <summary>What a rewarded video does: "complete", "skip" or "fail" (VIDEO_PLAYBACK_ERROR).</summary>
    public string RewardedOutcome { get; set; } = "complete";
    /// <summary>Whether interstitials fail with INTERSTITIAL_SHOWING_ERROR instead of showing.</summary>
    public bool InterstitialFails { get; set; }
    /// <summary>Seconds a full-screen ad counts down before it can close (and closes by itself headless).</summary>
    public float AdSeconds { get; set; } = 3f;
    /// <summary>Whether ads close by themselves when their countdown ends (always true headless).</summary>
    public bool AutoCloseAds { get; set; }
    /// <summary>Seconds between a call and the callbacks it causes.</summary>
    public float CallbackDelay { get; set; } = 0.2f;
    /// <summary>Seconds an alert stays headless before it closes by itself; 0 keeps it until closed.</summary>
    public float AlertSeconds { get; set; } = 2f;
    /// <summary>The server-list JSON that getMainAppDynamicUrls answers.</summary>
    public string MainAppUrls { get; set; } = "";
    /// <summary>The store's name.</summary>
    public string StoreName { get; set; } = "GooglePlay";
    /// <summary>The store's code.</summary>
    public int StoreCode { get; set; } = 1;
    /// <summary>Whether the player has rated.</summary>
    public bool Rated { get; set; }
    /// <summary>Whether permission requests are granted.</summary>
    public bool PermissionsGranted { get; set; } = true;
    /// <summary>The picture an album pick returns; "" for a cancelled pick.</summary>
    public string AlbumPicture { get; set; } = "";
    /// <summary>How the microphone check behaves: "key" (a held key blows), "blow" (blows after MicrophoneBlowSeconds), "fail".</summary>
    public string Microphone { get; set; } = "key";
    /// <summary>Seconds of listening before a "blow" microphone blows.</summary>
    public float MicrophoneBlowSeconds { get; set; } = 1f;
    /// <summary>The key that blows into the microphone in the window.</summary>
    public string MicrophoneKey { get; set; } = "B";
    /// <summary>The more-games icon files, in order.</summary>
    public List<string> MoreGameIcons { get; set; } = new();
    /// <summary>The more-games button picture file.</summary>
    public string MoreGameButtonImage { get; set; } = "";
    /// <summary>Whether the version check asks for an upgrade.</summary>
    public bool Upgrade { get; set; }
    /// <summary>The account data getUserData answers.</summary>
    public string UserData { get; set; } = "";
    /// <summary>The content channel the phone is put on ("beta", ...); empty for the build's own.</summary>
    public string Channel { get; set; } = "";


    /// <summary>The default profile (the shipped default-profile.json).</summary>
    public static DeviceProfile Default() => new();

    /// <summary>Reads a profile file; throws <see cref="DeviceProfileException"/> naming the file and the field.</summary>
    public static DeviceProfile Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DeviceProfileException($"device profile {path}: cannot be read: {e.Message}", e);
        }
        return Parse(text, path);
    }

    /// <summary>Reads a profile from JSON text; <paramref name="source"/> names it in errors.</summary>
    public static DeviceProfile Parse(string json, string source)
    {
        DeviceProfile p;
        try
        {
            p = JsonSerializer.Deserialize(json, DeviceProfileJson.Default.DeviceProfile)
                ?? throw new DeviceProfileException($"device profile {source}: the file holds null, not an object");
        }
        catch (JsonException e)
        {
            var field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" field {e.Path.TrimStart('$', '.')}:";
            var why = e.Message.Split(" Path:")[0];
            throw new DeviceProfileException($"device profile {source}:{field} {why}", e);
        }
        string? bad =
            p.ScreenWidth <= 0 ? "screenWidth must be above 0" :
            p.ScreenHeight <= 0 ? "screenHeight must be above 0" :
            p.BannerWidth < 0 || p.BannerHeight < 0 ? "bannerWidth and bannerHeight must not be negative" :
            !(p.DensityScale > 0) || !float.IsFinite(p.DensityScale) ? "densityScale must be above 0" :
            !(p.AdSeconds >= 0) ? "adSeconds must not be negative" :
            !(p.CallbackDelay >= 0) ? "callbackDelay must not be negative" :
            !(p.AlertSeconds >= 0) ? "alertSeconds must not be negative" :
            p.InterstitialRefusals < 0 ? "interstitialRefusals must not be negative" :
            p.RewardedOutcome is not ("complete" or "skip" or "fail") ? "rewardedOutcome must be \"complete\", \"skip\" or \"fail\"" :
            p.Microphone is not ("key" or "blow" or "fail") ? "microphone must be \"key\", \"blow\" or \"fail\"" :
            p.Channel.Length > 0 && !(p.Channel.Length <= 40 && char.IsAsciiLetterOrDigit(p.Channel[0]) && p.Channel.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-' || c == '_')) ? "channel must be lower-case letters, digits, '-' and '_'" :
            null;
        if (bad != null) throw new DeviceProfileException($"device profile {source}: field {bad}");
        return p;
    }

    /// <summary>The banner's size on screen in pixels: its dp size times the density scale.</summary>
    public (int Width, int Height) BannerPixels => ((int)MathF.Round(BannerWidth * DensityScale), (int)MathF.Round(BannerHeight * DensityScale));

    /// <summary>The profile as indented JSON (the shipped default is this of the default profile).</summary>
    public string ToJson() => JsonSerializer.Serialize(this, DeviceProfileJson.Default.DeviceProfile);
}

/// <summary>The reader and writer of <see cref="DeviceProfile"/>, made at build time (the native program has no run-time serializer).</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, WriteIndented = true)]
[JsonSerializable(typeof(DeviceProfile))]
internal sealed partial class DeviceProfileJson : JsonSerializerContext;
