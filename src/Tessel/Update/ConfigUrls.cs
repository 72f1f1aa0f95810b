namespace Tessel.Update;

/// <summary>One candidate content server: its base URL, separator replacement and query suffix.</summary>
public sealed class ConfigUrls
{
    /// <summary>Base URL ending with "/"; an entry without one is skipped.</summary>
    public string url = "";
    /// <summary>Replaces every "/" of a URL's relative part when it is not exactly "/".</summary>
    public string slash = "/";
    /// <summary>Query text added to every request when not empty.</summary>
    public string suffix = "";

    public override string ToString() => $"ConfigUrls(url={url}, slash={slash}, suffix={suffix})";
}
