using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tessel.Update;

/// <summary>
/// The roll-out file beside a published list ("APP.rollout.txt", one line "fraction|list md5"): the share of devices,
/// 0 to 1, that take the list whose MD5 it names. Each device decides from a stable bucket, a hash of its install id
/// and the list, so the same devices take it on every launch and a higher fraction only adds devices.
/// </summary>
public static class RolloutFile
{
    /// <summary>The name of the roll-out file of <paramref name="app"/>'s list.</summary>
    public static string FileName(string app) => app + ".rollout.txt";

    /// <summary>The text of a roll-out file.</summary>
    public static string Write(double fraction, string listMd5) =>
        Math.Clamp(fraction, 0, 1).ToString("0.######", CultureInfo.InvariantCulture) + "|" + listMd5 + "\n";

    /// <summary>Reads a roll-out file; false when it is not one line of a fraction from 0 to 1 and an MD5.</summary>
    public static bool TryRead(string? text, out double fraction, out string listMd5)
    {
        fraction = 0;
        listMd5 = "";
        if (string.IsNullOrWhiteSpace(text)) return false;
        var f = text.Trim().Split('|');
        if (f.Length != 2) return false;
        if (!double.TryParse(f[0], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out fraction) || !(fraction >= 0 && fraction <= 1)) return false;
        listMd5 = f[1].Trim().ToLowerInvariant();
        return listMd5.Length == 32 && listMd5.All(Uri.IsHexDigit);
    }

    /// <summary>Reads a fraction as the tools take it: "10%", "0.1" or "0" (a halt).</summary>
    public static bool TryParseFraction(string? text, out double fraction)
    {
        fraction = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim();
        bool percent = t.EndsWith('%');
        if (percent) t = t[..^1];
        if (!double.TryParse(t, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out fraction)) return false;
        if (percent) fraction /= 100;
        else if (fraction > 1) return false;
        return fraction >= 0 && fraction <= 1;
    }

    /// <summary>The device's bucket for a list, in [0, 1): the same for the same install id and list, spread evenly over devices.</summary>
    public static double Bucket(string installId, string app, string listMd5)
    {
        var h = SHA256.HashData(Encoding.UTF8.GetBytes(installId + "|" + app + "|" + listMd5));
        return (BitConverter.ToUInt64(h, 0) >> 11) / (double)(1UL << 53);
    }

    /// <summary>True when the device of <paramref name="installId"/> takes the list under <paramref name="fraction"/>.</summary>
    public static bool Takes(string installId, string app, string listMd5, double fraction) => Bucket(installId, app, listMd5) < fraction;
}
