/*
 * Builds the `tessel api` command tree, whose subcommands each load a fresh SurfaceModel and hand
 * it to a writer along with the path given on the command line. Build only declares arguments and
 * attaches actions; an action's body runs later, when System.CommandLine invokes the subcommand
 * that was parsed. Each body runs inside Guard, which turns its outcome into the exit status.
 * Progress goes to standard output, warnings and errors to standard error.
 */
using System.CommandLine;
using Tessel.Authoring;

namespace Tessel.Cli.Commands;

/// <summary>`tessel api lua-defs|luacheck|docs`: editor definitions, a lint standard and the reference, all from the live script surface.</summary>
public static class ApiCommand
{
    /// <summary>Makes the command with its three subcommands.</summary>
    public static Command Build()
    {
        var cmd = new Command("api", "Describe the script surface: editor definitions, a luacheck standard, the API reference.");
        cmd.Subcommands.Add(DefsCommand());
        cmd.Subcommands.Add(LuacheckCommand());
        cmd.Subcommands.Add(DocsCommand());
        return cmd;
    }

    static Command DefsCommand()
    {
        // The same Argument object is both declared on the command and read in the action, because
        // System.CommandLine looks a parsed value up by that object.
        var dir = new Argument<string>("DIR") { Description = "The folder for the annotation files (a .luarc.json goes beside it, in its parent)." };
        var cmd = new Command("lua-defs", "Write Lua language-server annotation files for every class, member and overload scripts see, and a .luarc.json.") { dir };
        cmd.SetAction(parse => Guard("lua-defs", () =>
        {
            // Made absolute first so that the parent can be taken from it: "defs" run in /work
            // becomes /work/defs with parent /work, while the bare name would give an empty
            // parent.
            var full = Path.GetFullPath(parse.GetValue(dir)!);
            var model = SurfaceModel.Load();
            // These names only cause warnings: the definitions are still written and the exit
            // status stays 0.
            foreach (var u in model.Unbindable) Console.Error.WriteLine($"tessel api lua-defs: warning: {u} is registered but cannot be bound (a method and a property of one name)");
            var files = LuaDefs.WriteInto(full, model);
            var parent = Path.GetDirectoryName(full)!;
            var rc = Path.Combine(parent, ".luarc.json");
            // The path from the parent down to the definitions, for example "defs" for /work/defs.
            // Forward slashes give the same text on every platform, both in .luarc.json and in the
            // message for an author who keeps their own file.
            var folder = Path.GetRelativePath(parent, full).Replace('\\', '/');
            Console.WriteLine($"wrote {files.Count} definition files in {full}");
            // An author's own editor settings are never replaced.
            if (File.Exists(rc)) Console.WriteLine($"{rc} exists and was left alone; its \"workspace.library\" should name \"{folder}\"");
            else
            {
                File.WriteAllText(rc, LuaDefs.LuaRc(folder));
                Console.WriteLine("wrote " + rc);
            }
        }));
        return cmd;
    }

    static Command LuacheckCommand()
    {
        var file = new Argument<string>("FILE") { Description = "The standard file to write (a Lua file returning the table, for stds in .luacheckrc)." };
        var cmd = new Command("luacheck", "Write a luacheck standard of the globals scripts see and their fields.") { file };
        cmd.SetAction(parse => Guard("luacheck", () =>
        {
            // Checked before the surface is loaded, so a blank name, a directory or a missing
            // parent folder stops the command before anything is generated. An existing file
            // passes the check and is replaced by the write below.
            var path = CliOptions.OutputFile("FILE", parse.GetValue(file)!);
            File.WriteAllText(path, LuacheckStd.Generate(SurfaceModel.Load()));
            Console.WriteLine("wrote " + path);
        }));
        return cmd;
    }

    static Command DocsCommand()
    {
        var dir = new Argument<string>("DIR") { Description = "The folder for the reference pages (docs/api in the source tree)." };
        var cmd = new Command("docs", "Write the API reference: one page per class scripts see and an index by subsystem.") { dir };
        cmd.SetAction(parse => Guard("docs", () =>
        {
            var full = Path.GetFullPath(parse.GetValue(dir)!);
            var model = SurfaceModel.Load();
            var n = ApiDocs.WriteInto(full, model);
            Console.WriteLine($"wrote {n} pages in {full}");
            // The list of script-compatibility members in the scripting page beside the reference.
            if (CompatibilityList.WriteBeside(full, model)) Console.WriteLine("wrote the script-compatibility list in " + Path.GetFullPath(Path.Combine(full, "..", "scripting.md")));
        }));
        return cmd;
    }

    /// <summary>
    /// Runs an action's body and gives its exit status: 0 when it completes, UsageException.Failure
    /// after an I/O or access error, which is printed as one line naming the subcommand. Other
    /// exceptions pass through to the caller. Nothing is rolled back, so files written before the
    /// error stay on disk.
    /// </summary>
    static int Guard(string what, Action run)
    {
        try { run(); return 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tessel api {what}: error: {e.Message}");
            return UsageException.Failure;
        }
    }
}
