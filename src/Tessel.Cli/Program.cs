using System.CommandLine;
using Tessel.Cli.Commands;

namespace Tessel.Cli;

/// <summary>The tessel program: the app and the tools around it.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["lua", ..]) return LuaCommand.Run([.. args[1..]]); // the script's own arguments must pass unparsed
        var root = new RootCommand("Tessel: the native shell of a children's game, run as a simulated phone on the desktop.");
        // Every command of the program, one file each under Commands/.
        root.Subcommands.Add(RunCommand.Build());
        root.Subcommands.Add(ContentCommand.Build());
        root.Subcommands.Add(ServeCommand.Build());
        root.Subcommands.Add(LuaCommand.Build());
        root.Subcommands.Add(NewCommand.Build());
        root.Subcommands.Add(ApiCommand.Build());
        root.Subcommands.Add(StatsCommand.Build());
        root.Subcommands.Add(ShotsCommand.Build());
        var parse = root.Parse(args);
        var name = CommandName(parse);
        if (parse.Errors.Count > 0)
        {
            // One line that names what is wrong, not the whole help.
            // An unknown word explains the rest ("tessel bogus" also lacks a command), so it goes first.
            var error = parse.Errors.FirstOrDefault(e => e.Message.StartsWith(Unknown, StringComparison.Ordinal)) ?? parse.Errors[0];
            Console.Error.WriteLine($"{name}: {Plain(error.Message, parse.CommandResult.Command)} (see '{name} --help')");
            return UsageException.Usage;
        }
        try { return parse.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false }); }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"{name}: {e.Message}");
            return e.ExitCode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file the run needed could not be read or written: the reason, not a stack.
            Console.Error.WriteLine($"{name}: error: {e.Message}");
            return UsageException.Failure;
        }
    }

    static string CommandName(ParseResult parse)
    {
        var names = new List<string>();
        for (var r = parse.CommandResult; r != null; r = r.Parent as System.CommandLine.Parsing.CommandResult)
            names.Insert(0, r.Command is RootCommand ? "tessel" : r.Command.Name);
        return string.Join(' ', names);
    }

    const string Unknown = "Unrecognized command or argument '";

    // The parser's own wording for the cases no option check of ours covers.
    static string Plain(string message, Command command)
    {
        if (message.StartsWith(Unknown, StringComparison.Ordinal)) return "unknown option or argument '" + message[Unknown.Length..].TrimEnd('.');
        if (message.StartsWith("Required command was not provided", StringComparison.Ordinal))
        {
            var names = command.Subcommands.Select(c => c.Name).ToList();
            return names.Count > 1 ? $"which command? {string.Join(", ", names[..^1])} or {names[^1]}" : "a command is needed";
        }
        var parse = System.Text.RegularExpressions.Regex.Match(message, "^Cannot parse argument '(.*)' for option '(.*)' as expected type 'System.Int32'");
        if (parse.Success) return $"{parse.Groups[2].Value} wants a whole number, not '{parse.Groups[1].Value}'";
        return message.Split('\n')[0].TrimEnd('.');
    }
}
