namespace Tessel.Update;

/// <summary>Content channels: the folder below the platform on the server ("production", "test", or a named one such as "beta").</summary>
public static class Channels
{
    /// <summary>True for a channel name: lower-case letters, digits, '-' and '_', starting with a letter or digit, at most 40 characters.</summary>
    public static bool IsName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 40 && char.IsAsciiLetterOrDigit(name[0])
        && name.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-' || c == '_');
}
