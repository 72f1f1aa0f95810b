/*
 * Builds the `tessel content` command tree, which builds, publishes and rolls out game content,
 * makes signing keys and writes the sample's assets. Build, publish and rollout first pass --key
 * and --unsigned through Signing, which gives null for unsigned, DefaultKey for the user's own
 * key, or the path of a named key file. Build then needs only the public half for its output,
 * while publish and rollout hand a whole SigningKey to ContentPublisher. Each action runs inside
 * Guard, which prints expected failures as one line and gives the exit status.
 */
using System.CommandLine;
using Tessel.Content;
using Tessel.Sample;
using Tessel.Update;

namespace Tessel.Cli.Commands;

/// <summary>`tessel content build|publish|sample|keygen`: turns content/ into the app's asset directory or the signed content-server layout.</summary>
public static class ContentCommand
{
    /// <summary>Makes the command with its build, publish and sample subcommands.</summary>
    public static Command Build()
    {
        var cmd = new Command("content", "Build and publish the game content.");
        cmd.Subcommands.Add(BuildCommand());
        cmd.Subcommands.Add(PublishCommand());
        cmd.Subcommands.Add(SampleCommand());
        cmd.Subcommands.Add(KeygenCommand());
        cmd.Subcommands.Add(RolloutCommand());
        return cmd;
    }

    /// <summary>
    /// Makes a new option on each call, so every command that takes --content owns the instance it
    /// later reads. The default is relative to the current directory.
    /// </summary>
    static Option<string> ContentOption() => new("--content") { Description = "The content directory.", DefaultValueFactory = _ => "content" };

    static Command BuildCommand()
    {
        var content = ContentOption();
        var output = new Option<string>("--out") { Description = "Where StreamingAssets/ and Resources/ are written.", DefaultValueFactory = _ => "build" };
        var key = KeyOption("The signing key whose public half goes into config.json (default: the user's key, made on first use).");
        var unsigned = new Option<bool>("--unsigned") { Description = "Build an app that takes unsigned content: no \"publicKey\" in config.json." };
        var lint = new Option<bool>("--lint") { Description = "First check the scripts with luacheck against the script surface: any finding fails the build." };
        var cmd = new Command("build", "Build content/ into StreamingAssets (bundles, manifests, script bundles, packages, file list, config.json) and Resources.") { content, output, key, unsigned, lint };
        cmd.SetAction(parse => Guard("build", () =>
        {
            var dir = parse.GetValue(content)!;
            var outDir = parse.GetValue(output)!;
            // Settled before the disk is looked at, so contradictory key options are reported
            // ahead of a missing content directory.
            var file = Signing(parse, key, unsigned);
            if (!Directory.Exists(dir)) throw new ContentException($"{dir}: no such content directory");
            // Lint throws on any finding, so a failed check ends the build before the key is
            // handled or any output is written.
            if (parse.GetValue(lint)) Lint(dir);
            string? publicKey;
            // Three cases lead to publicKey: null when unsigned, the key ForBuild picks for the
            // user's own, or the public half of a named file. Each check runs before
            // ContentBuilder, so one that throws leaves the output untouched.
            if (file == null)
            {
                ContentKeys.CheckUnsigned(dir);
                publicKey = null;
            }
            else if (file == DefaultKey) publicKey = ContentKeys.ForBuild(dir, Console.WriteLine);
            else
            {
                var signer = SigningKey.Load(file);
                // A named key file is checked against both the folder that is read and the folder
                // that is written. Only its public half leaves this branch; ContentBuilder is not
                // given the SigningKey.
                signer.CheckOutside(dir, "content folder");
                signer.CheckOutside(outDir, "output folder");
                ContentKeys.CheckListed(dir, signer);
                publicKey = signer.PublicKey;
            }
            ContentBuilder.Build(new ContentBuildOptions
            {
                ContentDirectory = dir,
                OutputDirectory = outDir,
                Progress = Console.WriteLine,
                PublicKey = publicKey,
            });
        }));
        return cmd;
    }

    static Command PublishCommand()
    {
        var content = ContentOption();
        var output = new Option<string>("--out") { Description = "The content-server root to write.", DefaultValueFactory = _ => "publish" };
        var version = CliOptions.WholeNumber("--version", "The content version (a whole number above 0).", min: 1, required: true);
        var test = new Option<bool>("--test") { Description = "Publish under test/ instead of production/." };
        var key = KeyOption("The private key that signs every file list and package meta (default: the user's key, made on first use).");
        var unsigned = new Option<bool>("--unsigned") { Description = "Publish without signatures (only apps built with --unsigned take it)." };
        var channel = ChannelOption();
        // Zero is allowed here, unlike for --version, because it is the way to ask for no patches.
        var keep = CliOptions.WholeNumber("--keep", "How many earlier publishes of the channel are kept as bases for patches (0: no patches).", min: 0, defaultValue: ContentPublisher.DefaultKeep);
        var rollout = RolloutOption("--rollout", "Give the version to this share of devices only (\"10%\", 0 halts); the rest stay on what they have.");
        var cmd = new Command("publish", "Write the content-server layout, signed: android/ and ios/, production/ or test/ (or a channel), the version.") { content, output, version, test, key, unsigned, channel, keep, rollout };
        cmd.SetAction(parse => Guard("publish", () =>
        {
            var file = Signing(parse, key, unsigned);
            // Null when --rollout is left out, which is different from 0: null names no share at
            // all, while 0 halts the version.
            var fraction = Fraction(parse.GetValue(rollout), "--rollout");
            // Tested before the signer is obtained, so a mistyped directory does not cause the
            // user's key to be made on first use.
            if (!Directory.Exists(parse.GetValue(content)!)) throw new ContentException($"{parse.GetValue(content)}: no such content directory");
            // Turns Signing's three results into a signer: null stays null and publishes without
            // signatures, DefaultKey takes the user's key, and anything else is loaded as a file.
            SigningKey? signer = file == null ? null : file == DefaultKey ? SigningKey.Default(Console.WriteLine) : SigningKey.Load(file);
            ContentPublisher.Publish(parse.GetValue(content)!, parse.GetValue(output)!, parse.GetValue(version), parse.GetValue(test), Console.WriteLine, signer,
                parse.GetValue(channel), parse.GetValue(keep), fraction);
            Console.WriteLine(signer != null ? $"signed with {signer.Path}" : "not signed (--unsigned): apps that hold a public key refuse these lists");
        }));
        return cmd;
    }

    static Option<string?> ChannelOption() => new("--channel") { Description = "A named channel (\"beta\") instead of production/ or test/.", HelpName = "NAME" };

    static Option<string?> RolloutOption(string name, string description) => new(name) { Description = description, HelpName = "PERCENT" };

    /// <summary>
    /// Reads a share as a fraction of 1. Null text gives null, so callers can tell an option left
    /// out from one set to 0; text that does not parse is a usage error worded with the name in the
    /// option parameter.
    /// </summary>
    static double? Fraction(string? text, string option)
    {
        if (text == null) return null;
        if (!RolloutFile.TryParseFraction(text, out var f)) throw new UsageException($"{option} wants a share from 0 to 100% (\"10%\" or 0.1), not \"{text}\"");
        return f;
    }

    /// <summary>
    /// Changes only the share of a version already published, so it takes no content directory. The
    /// version, --test and --channel select what is changed.
    /// </summary>
    static Command RolloutCommand()
    {
        var output = new Option<string>("--out") { Description = "The content-server root.", DefaultValueFactory = _ => "publish" };
        var version = CliOptions.WholeNumber("--version", "The published version (a whole number above 0).", min: 1, required: true);
        var test = new Option<bool>("--test") { Description = "The version under test/." };
        var channel = ChannelOption();
        var key = KeyOption("The private key that signs the roll-out files (default: the user's key).");
        var unsigned = new Option<bool>("--unsigned") { Description = "Write the roll-out files without signatures." };
        var share = new Argument<string>("share") { Description = "The share of devices that take the version: \"25%\", 0.25, or 0 to halt." };
        var cmd = new Command("rollout", "Change the roll-out share of a published version without publishing its files again.") { output, version, test, channel, key, unsigned, share };
        cmd.SetAction(parse => Guard("rollout", () =>
        {
            var file = Signing(parse, key, unsigned);
            // The value is there to take: share is a required argument, and Fraction returns null
            // only for null text.
            var fraction = Fraction(parse.GetValue(share), "the share")!.Value;
            SigningKey? signer = file == null ? null : file == DefaultKey ? SigningKey.Default(Console.WriteLine) : SigningKey.Load(file);
            // Prints one line for each directory SetRollout returns. A fraction of 0.125 shows as
            // "12.5% of devices", and 0 as "0% of devices (halted)".
            foreach (var dir in ContentPublisher.SetRollout(parse.GetValue(output)!, parse.GetValue(version), parse.GetValue(test), parse.GetValue(channel), fraction, signer))
                Console.WriteLine($"{dir}: {fraction * 100:0.##}% of devices" + (fraction == 0 ? " (halted)" : ""));
        }));
        return cmd;
    }

    // Stands for the user's own key file, made on first use.
    const string DefaultKey = "";

    /// <summary>
    /// --sign is an alias of --key. There is no default value, so null means the option was left
    /// out, which Signing relies on.
    /// </summary>
    static Option<string?> KeyOption(string description) => new("--key", "--sign") { Description = description, HelpName = "FILE" };

    // The key file to sign with (DefaultKey for the user's own), or null for --unsigned.
    static string? Signing(ParseResult parse, Option<string?> key, Option<bool> unsigned)
    {
        var file = parse.GetValue(key);
        if (parse.GetValue(unsigned))
        {
            // Any --key conflicts with --unsigned, even a blank one, because the test is for null
            // only.
            if (file != null) throw new UsageException("--key and --unsigned do not go together");
            return null;
        }
        // A name that was given but is blank, as from an unset shell variable, is refused instead
        // of quietly falling back to the user's own key.
        if (file != null && string.IsNullOrWhiteSpace(file)) throw new UsageException("--key wants a file name");
        return file ?? DefaultKey;
    }

    static Command KeygenCommand()
    {
        var output = new Option<string?>("--out") { Description = "The private key file to write (default: the user's key file); the public key goes to the same name with .pub.", HelpName = "FILE" };
        var cmd = new Command("keygen", "Make an ECDSA P-256 key pair for signing file lists; prints the public key for config.json's \"publicKey\".") { output };
        cmd.SetAction(parse => Guard("keygen", () =>
        {
            var path = parse.GetValue(output) ?? SigningKey.DefaultPath();
            // Comes before LoadOrCreate, so a key file already at the path ends the command with
            // an error and neither it nor its .pub file is touched.
            if (File.Exists(path)) throw new ContentException($"{path} exists already; a key is never overwritten");
            var made = SigningKey.LoadOrCreate(path);
            // The suffix is added to the whole file name, so game.key gets game.key.pub beside it.
            // Only the public half is written here and printed below.
            File.WriteAllText(made.Path + ".pub", made.PublicKey + "\n");
            Console.WriteLine($"wrote {made.Path} (owner-only; keep it secret) and {made.Path}.pub");
            Console.WriteLine($"config.json: \"publicKey\": \"{made.PublicKey}\"");
        }));
        return cmd;
    }

    static Command SampleCommand()
    {
        var content = ContentOption();
        var cmd = new Command("sample", "Write the sample's generated pictures and sounds into the content directory.") { content };
        cmd.SetAction(parse => Guard("sample", () =>
        {
            // Reports the names SampleArt.Write returns, one on each line.
            foreach (var f in SampleArt.Write(parse.GetValue(content)!)) Console.WriteLine("wrote " + f);
        }));
        return cmd;
    }

    // Every finding on its own line (file:line:column), then one line that fails the build.
    static void Lint(string contentDir)
    {
        var findings = Authoring.LuaLint.Run(contentDir);
        foreach (var f in findings) Console.Error.WriteLine(f);
        // Thrown only after all findings are printed, so the author sees the full list. Build's
        // Guard turns it into exit status 1. One finding reads "1 finding", three read "3
        // findings".
        if (findings.Count > 0) throw new ContentException($"lint: {findings.Count} finding{(findings.Count == 1 ? "" : "s")} in the scripts (settings: {Path.Combine(contentDir, ".luacheckrc")})");
        Console.WriteLine("lint: the scripts are clean");
    }

    /// <summary>
    /// Runs an action's body and gives its exit status: 0 when it completes, 1 after a content, I/O
    /// or access error, printed with the subcommand's name. Code in the actions can therefore stop
    /// with a ContentException and leave the reporting to this method. Other exceptions pass
    /// through to the caller, and output already written is not removed.
    /// </summary>
    static int Guard(string what, Action run)
    {
        try { run(); return 0; }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tessel content {what}: error: {e.Message}");
            return 1;
        }
    }
}
