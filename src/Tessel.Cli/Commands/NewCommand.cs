/*
 * Writes a starter game into one folder and prints what was written, together with the command
 * that runs it. The game's files go first, then the Lua definitions generated from the surface
 * model, then the editor settings that refer to the definitions' folder. Nothing is printed until
 * all three steps have succeeded, and an expected failure becomes one error line and a failure
 * status.
 */
using System.CommandLine;
using Tessel.Authoring;
using Tessel.Content;

namespace Tessel.Cli.Commands;

/// <summary>`tessel new DIR`: writes a small game that runs, reloads, builds and publishes, with editor definitions.</summary>
public static class NewCommand
{
    /// <summary>Makes the command.</summary>
    public static Command Build()
    {
        var dir = new Argument<string>("DIR") { Description = "The folder of the new game (made when missing; must be empty)." };
        var force = new Option<bool>("--force") { Description = "Write into a folder that is not empty (files of the same name are replaced)." };
        var template = CliOptions.OneOf("--template", "The start: blank (a turning star) or drag (drag a star onto a box).", "blank", NewGame.Templates);
        var cmd = new Command("new", "Write a new game folder: config.json, lua/Comm/Main.lua, a scene with a camera and a sprite, a picture, a sound, editor definitions.") { dir, force, template };
        cmd.SetAction(parse =>
        {
            var path = parse.GetValue(dir)!;
            try
            {
                var files = NewGame.Write(path, parse.GetValue(template)!, parse.GetValue(force));
                var defs = LuaDefs.WriteInto(Path.Combine(path, LuaDefs.Folder), SurfaceModel.Load());
                // Uses the same LuaDefs.Folder as the line above, so the settings and the
                // definitions they point at stay in step.
                File.WriteAllText(Path.Combine(path, ".luarc.json"), LuaDefs.LuaRc(LuaDefs.Folder));
                foreach (var f in files) Console.WriteLine("wrote " + f);
                Console.WriteLine($"wrote .luarc.json and {defs.Count} definition files in {LuaDefs.Folder}/");
                Console.WriteLine($"run it: tessel run --watch --content {path}");
                return 0;
            }
            catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
            {
                // Nothing is rolled back: files written before the failure stay in the folder.
                Console.Error.WriteLine($"tessel new: {e.Message}");
                return UsageException.Failure;
            }
        });
        return cmd;
    }
}
