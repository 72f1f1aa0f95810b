using System.CommandLine;
using Tessel.Authoring.Input;

namespace Tessel.Cli.Commands;

/// <summary>The options that let an author drive a run: --input, --exec and --strict (`tessel run` and `tessel shots`).</summary>
public static class AuthorOptions
{
    /// <summary>Adds the three options to <paramref name="cmd"/>.</summary>
    public static (Option<string?> Input, Option<string?> Exec, Option<bool> Strict) Add(Command cmd)
    {
        var input = new Option<string?>("--input") { Description = "Play the taps, drags and holds of this file from Main on (seconds and the phone's screen pixels; see docs/authoring.md). Headless without --frames, the run ends 1 s after the last." };
        var exec = new Option<string?>("--exec") { Description = "Run this Lua file in the game's state right after Main (to open a chosen screen)." };
        var strict = new Option<bool>("--strict") { Description = "Exit with status 1 when any error was logged (a script error in a callback too): for a game's CI." };
        cmd.Options.Add(input);
        cmd.Options.Add(exec);
        cmd.Options.Add(strict);
        return (input, exec, strict);
    }

    /// <summary>The options with the three read and checked: a script that does not parse or a missing file is a usage error.</summary>
    public static RunOptions Read(ParseResult parse, RunOptions options, Option<string?> input, Option<string?> exec, Option<bool> strict) => options with
    {
        Input = parse.GetValue(input) is { } i ? LoadInput(i) : null,
        Exec = parse.GetValue(exec) is { } e ? ExistingFile("--exec", e) : null,
        Strict = parse.GetValue(strict),
    };

    /// <summary>Reads an input script, or says in one line why it cannot.</summary>
    public static InputScript LoadInput(string path)
    {
        ExistingFile("--input", path);
        try { return InputScript.Load(path); }
        catch (FormatException e) { throw new UsageException("--input: " + e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new UsageException($"--input: cannot read {path}: {e.Message}", UsageException.Failure); }
    }

    static string ExistingFile(string option, string path) =>
        File.Exists(path) ? path : throw new UsageException($"{option}: no such file: {path}");
}
