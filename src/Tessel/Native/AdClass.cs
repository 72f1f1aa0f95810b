namespace Tessel.Native;

/// <summary>The payload of an ad callback: which kind, an error text and the ad's id.</summary>
public sealed class AdClass
{
    /// <summary>The ad kind's number (<see cref="AdType"/>); -1 when absent.</summary>
    public int ad_type = -1;
    /// <summary>The error text of a failure.</summary>
    public string? error_msg;
    /// <summary>The ad's id.</summary>
    public string? ad_id;

    internal static AdClass Parse(string? json)
    {
        var p = Payload.Parse(json);
        return new AdClass { ad_type = p.Int("ad_type", -1), error_msg = p.String("error_msg", null), ad_id = p.String("ad_id", null) };
    }
}
