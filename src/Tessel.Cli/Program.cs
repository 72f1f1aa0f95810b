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
        return root.Parse(args).Invoke();
    }
}
