using System.CommandLine;
using Tessel.Cli.Content;

namespace Tessel.Cli.Commands;

/// <summary>`tessel content build|publish|sample`: turns content/ into the app's asset directory or the content-server layout.</summary>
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
        return cmd;
    }

    static Option<string> ContentOption() => new("--content") { Description = "The content directory.", DefaultValueFactory = _ => "content" };

    static Command BuildCommand()
    {
        var content = ContentOption();
        var output = new Option<string>("--out") { Description = "Where StreamingAssets/ and Resources/ are written.", DefaultValueFactory = _ => "build" };
        var lint = new Option<bool>("--lint") { Description = "First check the scripts with luacheck against the script surface: any finding fails the build." };
        var cmd = new Command("build", "Build content/ into StreamingAssets (bundles, manifests, script bundles, packages, file list, config.json) and Resources.") { content, output, lint };
        cmd.SetAction(parse => Guard("build", () =>
        {
            if (parse.GetValue(lint)) Lint(parse.GetValue(content)!);
            ContentBuilder.Build(new ContentBuildOptions
            {
                ContentDirectory = parse.GetValue(content)!,
                OutputDirectory = parse.GetValue(output)!,
                Progress = Console.WriteLine,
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
        var sign = new Option<string?>("--sign") { Description = "A private key file (from tessel content keygen): sign every file list and package meta." };
        var cmd = new Command("publish", "Write the content-server layout: android/ and ios/, production/ or test/, the version.") { content, output, version, test, sign };
        cmd.SetAction(parse => Guard("publish", () =>
        {
            string? key = parse.GetValue(sign) is { } keyFile ? File.ReadAllText(keyFile) : null;
            ContentPublisher.Publish(parse.GetValue(content)!, parse.GetValue(output)!, parse.GetValue(version), parse.GetValue(test), Console.WriteLine, key);
        }));
        return cmd;
    }

    static Command KeygenCommand()
    {
        var output = new Option<string>("--out") { Description = "The private key file to write (the public key goes to the same name with .pub).", DefaultValueFactory = _ => "content-signing.pem" };
        var cmd = new Command("keygen", "Make an ECDSA P-256 key pair for signing file lists; prints the public key for config.json's \"publicKey\".") { output };
        cmd.SetAction(parse => Guard("keygen", () =>
        {
            var path = parse.GetValue(output)!;
            if (File.Exists(path)) throw new ContentException($"{path} exists already; a key is never overwritten");
            var (privatePem, publicKey) = ListSignature.NewKeyPair();
            using (var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
            {
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                fs.Write(System.Text.Encoding.ASCII.GetBytes(privatePem + "\n"));
            }
            File.WriteAllText(path + ".pub", publicKey + "\n");
            Console.WriteLine($"wrote {path} (keep it secret) and {path}.pub");
            Console.WriteLine($"config.json: \"publicKey\": \"{publicKey}\"");
        }));
        return cmd;
    }

    static Command SampleCommand()
    {
        var content = ContentOption();
        var cmd = new Command("sample", "Write the sample's generated pictures and sounds into the content directory.") { content };
        cmd.SetAction(parse => Guard("sample", () =>
        {
            foreach (var f in SampleArt.Write(parse.GetValue(content)!)) Console.WriteLine("wrote " + f);
        }));
        return cmd;
    }

    // Every finding on its own line (file:line:column), then one line that fails the build.
    static void Lint(string contentDir)
    {
        var findings = Authoring.LuaLint.Run(contentDir);
        foreach (var f in findings) Console.Error.WriteLine(f);
        if (findings.Count > 0) throw new ContentException($"lint: {findings.Count} finding{(findings.Count == 1 ? "" : "s")} in the scripts (settings: {Path.Combine(contentDir, ".luacheckrc")})");
        Console.WriteLine("lint: the scripts are clean");
    }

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
