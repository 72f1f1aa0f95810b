using System.CommandLine;
using System.Globalization;

namespace Tessel.Cli.Commands;

/// <summary>Option makers and checks shared by the commands, so every command words a bad value the same way.</summary>
public static class CliOptions
{
    /// <summary>An integer option that refuses text and numbers below <paramref name="min"/> with one line naming it.</summary>
    public static Option<int> WholeNumber(string name, string description, int min, int defaultValue = 0, bool required = false)
    {
        var o = new Option<int>(name) { Description = description, Required = required };
        if (!required) o.DefaultValueFactory = _ => defaultValue;
        o.CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min) return v;
            r.AddError($"{name} wants {Wants(min)}, not '{text}'");
            return defaultValue;
        };
        return o;
    }

    static string Wants(int min) => min switch
    {
        0 => "a whole number of 0 or more",
        1 => "a whole number above 0",
        _ => $"a whole number of {min} or more",
    };

    /// <summary>A text option that takes one of <paramref name="choices"/>, refusing others with one line.</summary>
    public static Option<string> OneOf(string name, string description, string defaultValue, params string[] choices)
    {
        var o = new Option<string>(name) { Description = description, DefaultValueFactory = _ => defaultValue };
        o.CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : defaultValue;
            var match = choices.FirstOrDefault(c => string.Equals(c, text, StringComparison.OrdinalIgnoreCase));
            if (match != null) return match;
            r.AddError($"{name} wants {string.Join(", ", choices[..^1])} or {choices[^1]}, not '{text}'");
            return defaultValue;
        };
        o.CompletionSources.Add(choices);
        return o;
    }

    /// <summary>
    /// Makes sure <paramref name="path"/> can serve as a writable directory (made when missing); a file there is a
    /// usage error, a directory that cannot be made or written a failure.
    /// </summary>
    public static string WritableDirectory(string option, string path)
    {
        var full = Path.GetFullPath(path);
        if (File.Exists(full)) throw new UsageException($"{option} wants a directory, but {path} is a file");
        try
        {
            Directory.CreateDirectory(full);
            var probe = Path.Combine(full, ".tessel-write-" + Guid.NewGuid().ToString("N"));
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"the data directory {path} cannot be written: {Reason(e)}", UsageException.Failure);
        }
        return full;
    }

    /// <summary>Refuses an output file whose folder does not exist (no folders are made for it).</summary>
    public static string OutputFile(string option, string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new UsageException($"{option} wants a file name");
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new UsageException($"{option} wants a file, but {path} is a directory");
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) throw new UsageException($"{option}: the folder {dir} does not exist");
        return full;
    }

    /// <summary>The reason of an I/O failure in the words the C library uses.</summary>
    public static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "Permission denied",
        FileNotFoundException or DirectoryNotFoundException => "No such file or directory",
        _ => e.Message,
    };
}
