/*
 * Starts this program again as `run --headless` once per screen shape, then puts the pictures on
 * one sheet. Build checks the options and hands the settings to a ShotRun, whose Take makes a
 * temporary work folder, writes one input script for the runs and calls TakeOne in parallel.
 * TakeOne gives its child process, started through RunSelf, a profile, data folder and picture
 * path of its own. The resulting Shot records go to ContactSheet.Write in shape order, and Take
 * tries to delete the work folder at the end even when something failed.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Tessel.Authoring.Input;

namespace Tessel.Cli.Commands;

/// <summary>
/// `tessel shots`: runs the game headless on a set of screen shapes, each in a fresh data folder (a phone just
/// installed), optionally driven by an input script, and writes one labelled contact sheet.
/// </summary>
public static class ShotsCommand
{
    /// <summary>One screen shape: its label, its size in pixels and whether the device is a tablet.</summary>
    public sealed record Shape(string Name, int Width, int Height, bool Tablet = false)
    {
        public bool Portrait => Height > Width;
        public string Label => $"{Name} {(Portrait ? "portrait" : "landscape")}";
        public string Size => $"{Width}x{Height}";
    }

    /// <summary>The shapes an author checks before publishing, each the long way and the tall way.</summary>
    public static readonly IReadOnlyList<Shape> Shapes = Both(
    [
        new("16:9 phone", 1280, 720),
        new("19.5:9 phone", 1560, 720),
        new("4:3 phone", 960, 720),
        new("4:3 tablet", 2048, 1536, Tablet: true),
    ]);

    /// <summary>
    /// Appends a turned copy of each shape, with name and tablet flag kept: 1280x720 gains
    /// 720x1280. The four shapes given become eight, landscape first, and the console report keeps
    /// that order.
    /// </summary>
    static List<Shape> Both(Shape[] landscape) =>
        [.. landscape, .. landscape.Select(s => s with { Width = s.Height, Height = s.Width })];

    /// <summary>Seconds after Main when a shot is taken, unless the input script runs longer.</summary>
    public const double DefaultSeconds = 2;

    public static Command Build()
    {
        var content = new Option<string?>("--content") { Description = "The game's content directory (default: the sample)." };
        var output = new Option<string>("--out") { Description = "The contact sheet to write (PNG; its folder must exist).", DefaultValueFactory = _ => "shots.png" };
        var seconds = new Option<double>("--seconds") { Description = "Seconds after Main when each shot is taken, or 1 s after the input script's end when that is later.", DefaultValueFactory = _ => DefaultSeconds };
        var device = new Option<string?>("--device") { Description = "A base phone profile (JSON, see docs/device.md); each shape sets its screen size and tablet flag on it." };
        var platform = CliOptions.OneOf("--platform", "android (the default), ios, desktop or editor.", "android", "android", "ios", "desktop", "editor");
        var only = CliOptions.OneOf("--only", "landscape, portrait or both (the default).", "both", "both", "landscape", "portrait");
        var jobs = CliOptions.WholeNumber("--jobs", "How many runs go at once (default: a quarter of the processors, at least 1).", min: 1, defaultValue: Math.Max(1, Environment.ProcessorCount / 4));
        var keep = new Option<string?>("--keep") { Description = "Also keep each shot as its own PNG in this folder." };
        var cmd = new Command("shots", "Run the game headless on phone and tablet screens of every common shape and write one labelled contact sheet.")
        {
            content, output, seconds, device, platform, only, jobs, keep,
        };
        var (input, exec, strict) = AuthorOptions.Add(cmd);
        cmd.SetAction(parse =>
        {
            // The options are checked before the first run starts, so a mistyped path ends the
            // command at once and not after minutes of runs.
            var sheet = CliOptions.OutputFile("--out", parse.GetValue(output)!);
            var wait = parse.GetValue(seconds);
            if (!(wait >= 0 && double.IsFinite(wait))) throw new UsageException($"--seconds wants 0 or more, not '{wait}'");
            var script = parse.GetValue(input) is { } i ? AuthorOptions.LoadInput(i) : null;
            var execFile = parse.GetValue(exec) is { } e ? (File.Exists(e) ? Path.GetFullPath(e) : throw new UsageException($"--exec: no such file: {e}")) : null;
            var dir = parse.GetValue(content);
            if (dir != null && !Directory.Exists(dir)) throw new UsageException($"no such content directory: {dir}", UsageException.Failure);
            var baseProfile = parse.GetValue(device) is { } d ? BaseProfile(d) : new JsonObject();
            var keepDir = parse.GetValue(keep) is { } k ? CliOptions.WritableDirectory("--keep", k) : null;
            var which = parse.GetValue(only);
            // For landscape the inner comparison is false, which matches the shapes whose Portrait
            // is false; for portrait it is true and matches the others.
            var shapes = Shapes.Where(s => which == "both" || (which == "portrait") == s.Portrait).ToList();
            var run = new ShotRun(dir is null ? null : Path.GetFullPath(dir), script, wait, execFile, parse.GetValue(strict), parse.GetValue(platform)!, baseProfile);
            return run.Take(shapes, parse.GetValue(jobs), sheet, keepDir);
        });
        return cmd;
    }

    /// <summary>
    /// Reads the phone profile that each shape's screen is laid over. Valid JSON that is not an
    /// object, such as an array or null, ends in the first UsageException, which neither catch
    /// takes. Bad content exits with 2, an unreadable file with 1.
    /// </summary>
    static JsonObject BaseProfile(string path)
    {
        try { return JsonNode.Parse(File.ReadAllText(path), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip }) as JsonObject ?? throw new UsageException($"--device {path}: not a JSON object"); }
        catch (System.Text.Json.JsonException ex) { throw new UsageException($"--device {path}: not valid JSON: {ex.Message}"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new UsageException($"--device: cannot read {path}: {ex.Message}", UsageException.Failure); }
    }

    /// <summary>What one shot gave: its picture file, or why there is none.</summary>
    public sealed record Shot(Shape Shape, string? Picture, string? Failure);

    sealed class ShotRun(string? content, InputScript? script, double seconds, string? exec, bool strict, string platform, JsonObject baseProfile)
    {
        /// <summary>
        /// Takes the shots, reports them and writes the sheet. Returns 1 when a shot failed or the
        /// sample could not be built, otherwise 0; a failed shot stops neither the others nor the
        /// sheet.
        /// </summary>
        public int Take(IReadOnlyList<Shape> shapes, int jobs, string sheet, string? keep)
        {
            var work = Path.Combine(Path.GetTempPath(), "tessel-shots-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(work);
            try
            {
                // The script the runs play: the author's gestures, then a wait that ends the run where the shot is due.
                var input = Path.Combine(work, "input.txt");
                var text = script != null ? File.ReadAllText(script.Name) : "";
                // The leading newline keeps the wait off the script's last line when that has no
                // line end. The invariant culture writes 1.5 with a point even where the machine's
                // culture uses a comma.
                File.WriteAllText(input, text + "\n" + WaitAt.ToString("0.###", CultureInfo.InvariantCulture) + " wait\n");
                // The sample of a checkout is built beside the program: once here, not by runs racing one another.
                if (content == null && !Content.ContentBootstrap.EnsureBuilt(AppContext.BaseDirectory, Console.WriteLine)) return UsageException.Failure;
                Console.WriteLine($"tessel shots: {shapes.Count} screens, {jobs} at a time, each {ShotAt:0.##} s after Main");
                var shots = new Shot[shapes.Count];
                // Each run writes only the slot of its own index, so the array needs no lock and
                // keeps the shapes' order however the runs finish.
                Parallel.For(0, shapes.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i => shots[i] = TakeOne(shapes[i], i, work, input));
                int failed = 0;
                foreach (var s in shots)
                {
                    if (s.Failure == null) Console.WriteLine($"  {s.Shape.Label,-26} {s.Shape.Size,-10} ok");
                    else { failed++; Console.Error.WriteLine($"  {s.Shape.Label,-26} {s.Shape.Size,-10} failed: {s.Failure}"); }
                    if (keep != null && s.Picture != null)
                        File.Copy(s.Picture, Path.Combine(keep, $"{s.Shape.Name.Replace(':', '-').Replace(' ', '-')}-{(s.Shape.Portrait ? "portrait" : "landscape")}.png"), overwrite: true);
                }
                ContactSheet.Write(sheet, Title(), shots);
                Console.WriteLine($"tessel shots: wrote {sheet}");
                return failed > 0 ? UsageException.Failure : 0;
            }
            finally
            {
                // A file still in use may block the deletion; that is ignored, so it doesn't
                // replace the result or an exception on its way out.
                try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }

        // A headless run with an input script ends a moment after the script's last line: the wait goes that much earlier.
        double WaitAt => Math.Max(Math.Max(0, seconds - RunDriver.AfterInputSeconds), script?.Gestures.LastOrDefault()?.Start ?? 0);

        /// <summary>
        /// Seconds after Main when the shot is due, for the console and the title. If
        /// RunDriver.AfterInputSeconds is 1, the default of 2 with no script puts the wait at 1 and
        /// the shot at 2; a script lasting 5 s moves the shot to 6. A --seconds below
        /// AfterInputSeconds still gives AfterInputSeconds, because the wait cannot lie before 0.
        /// </summary>
        double ShotAt => Math.Max(script?.Duration ?? 0, WaitAt) + RunDriver.AfterInputSeconds;

        string Title() => $"{(content != null ? Path.GetFileName(content.TrimEnd('/', '\\')) : "the sample")}: {(script != null ? Path.GetFileName(script.Name) + " played, " : "")}{ShotAt:0.##} s after Main";

        /// <summary>
        /// Runs one shape and turns the outcome into a Shot. The index goes into the profile, data
        /// and picture names, so parallel runs share only the input script in the work folder,
        /// which they read.
        /// </summary>
        Shot TakeOne(Shape shape, int index, string work, string input)
        {
            // A copy, because the base is shared by the parallel runs and each sets its own screen
            // on it.
            var profile = (JsonObject)baseProfile.DeepClone();
            profile["screenWidth"] = shape.Width;
            profile["screenHeight"] = shape.Height;
            profile["tablet"] = shape.Tablet;
            var profileFile = Path.Combine(work, $"profile-{index}.json");
            File.WriteAllText(profileFile, profile.ToJsonString());
            var picture = Path.Combine(work, $"shot-{index}.png");
            var args = new List<string>
            {
                "run", "--headless", "--platform", platform, "--device", profileFile, "--size", shape.Size,
                "--data", Path.Combine(work, $"data-{index}"), "--screenshot", picture, "--input", input,
            };
            if (content != null) args.AddRange(["--content", content]);
            if (exec != null) args.AddRange(["--exec", exec]);
            if (strict) args.Add("--strict");
            var (code, output, errors) = RunSelf(args, TimeSpan.FromMinutes(3));
            // Falls back to standard output, so a run that failed without writing an error can
            // still give a reason.
            if (string.IsNullOrWhiteSpace(errors)) errors = output;
            // Status 0 without a picture counts as failed too. A failing run that left a picture
            // keeps it, so the sheet can show it beside the reason.
            if (code != 0 || !File.Exists(picture))
                return new Shot(shape, File.Exists(picture) ? picture : null, $"exit {code}: {LastLine(errors)}");
            return new Shot(shape, picture, null);
        }

        static string LastLine(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "";
    }

    /// <summary>Runs this program again with <paramref name="args"/>: the same executable, or `dotnet tessel.dll` when it was started so.</summary>
    static (int Code, string Output, string Errors) RunSelf(IEnumerable<string> args, TimeSpan timeout)
    {
        // When dotnet itself is the running process, its first argument must be the program's dll,
        // ahead of the command's own arguments.
        var self = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(Program).Assembly.GetName().Name + ".dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the child runs: left unread, a full one would block the child
        // until the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Ends the child's own children as well, then waits for the child, so it no longer
            // holds files in the work folder when that is deleted.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, "", $"no picture within {timeout.TotalMinutes:0} minutes");
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result, errors.Result);
    }
}
