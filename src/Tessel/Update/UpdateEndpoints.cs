namespace Tessel.Update;

/// <summary>
/// Host names of the three built-in content servers. The defaults sit under the reserved ".invalid" domain, so a
/// build that never set them reaches no real server; a release sets them (or the device supplies a server list).
/// </summary>
public static class UpdateEndpoints
{
    /// <summary>The CDN used in mainland China; base URL at the host root.</summary>
    public static string ChinaCdnHost { get; set; } = "cdn-cn.tessel.invalid";

    /// <summary>The storage host used elsewhere, tried first; base URL path "/file/pebble7/".</summary>
    public static string StorageHost { get; set; } = "storage.tessel.invalid";

    /// <summary>The CDN used elsewhere, tried second; base URL at the host root.</summary>
    public static string CdnHost { get; set; } = "cdn.tessel.invalid";

    /// <summary>The scheme of the built-in servers.</summary>
    public static string Scheme { get; set; } = "https";
}
