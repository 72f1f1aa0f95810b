using A = Tessel.Native.ZebInternalAdapter;

namespace Tessel.Native;

/// <summary>Shares a picture and a text, and saves pictures to the device's album, through the internal service.</summary>
public sealed class ShareControllerScript
{
    string _receiverName = "";

    static bool Device => NativeSdk.IsDevice;

    /// <summary>Registers the receiver of share and save answers (kept off the device too).</summary>
    public void SetReceiverNameForShare(string receiverName)
    {
        _receiverName = receiverName ?? "";
        if (Device) A.Instance.Call(A.kSetReceiverName, receiverName);
    }

    /// <summary>Shares a text and a picture with any app.</summary>
    public void ShareToAll(string message, string imagePath) => Send("", message, imagePath);
    /// <summary>Shares by e-mail with a subject.</summary>
    public void ShareToEmail(string subject, string message, string imagePath) => Send(subject, message, imagePath);
    /// <summary>The same as <see cref="ShareToAll"/>.</summary>
    public void ShareToFacebook(string message, string imagePath) => Send("", message, imagePath);
    /// <summary>The same as <see cref="ShareToAll"/>.</summary>
    public void ShareToTwitter(string message, string imagePath) => Send("", message, imagePath);

    static void Send(string subject, string message, string imagePath)
    {
        // The share target gets the file itself: only one of the game's own (see FileGate).
        if (!string.IsNullOrEmpty(imagePath)) imagePath = Tessel.Engine.FileGate.Check(imagePath);
        if (Device) A.Instance.Call(A.kSendEmailAndFilePic, subject, message, imagePath);
    }

    /// <summary>
    /// Saves a picture in <paramref name="path"/> below the external storage root (device only) and returns the
    /// file's full path, or null; the receiver hears whether it worked. <paramref name="length"/> is not used.
    /// </summary>
    public string? SaveImage(string path, byte[] imageBytes, int length)
    {
        if (!Device) return null;
        var file = AlbumSaver.Save(imageBytes, path);
        AlbumSaver.Report(_receiverName, file);
        return file;
    }
}
