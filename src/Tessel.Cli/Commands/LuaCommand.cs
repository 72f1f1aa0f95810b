using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Tessel.Cli.Content;
using Tessel.Engine;
using Tessel.Lua;

namespace Tessel.Cli.Commands;

/// <summary>
/// `tessel lua [--content DIR] [--frames N] [--data DIR] FILE [ARGS...]`: runs a Lua file in a headless script host
/// with the whole binding surface, the way the standalone lua interpreter runs one.
/// </summary>
public static class LuaCommand
{
    const string Usage = "usage: tessel lua [--content DIR] [--frames N] [--data DIR] [--server URL] FILE [ARGS...]";

    const string Help = """
        Runs FILE in a headless script host with the whole script surface, like the lua interpreter.
          --content DIR  a content directory (built first), its build output or a StreamingAssets folder;
                         require finds the scripts of its script bundles
          --frames N     frames to run after FILE returns (default 0)
          --data DIR     the persistent directory (default: a temporary one)
          --server URL   the content server the update client's server list names
        Everything after FILE goes to the script (arg and ...). Exit status: 0; 1 for a Lua error, an error logged
        during the run or a file that cannot be opened; os.exit(code); 2 for a bad command line.
        """;

    // Makes print, io.write and os.exit behave as in the standalone interpreter inside the host.
    const string Prelude = """
        local exit = ...
        io.stdout:setvbuf("no")
        os.exit = function(code) exit(code) end
        if not string.find(package.path, "./?.lua", 1, true) then package.path = package.path .. ";./?.lua" end
        """;

    /// <summary>Makes the command.</summary>
    public static Command Build()
    {
        var rest = new Argument<string[]>("FILE [ARGS...]") { Arity = ArgumentArity.ZeroOrMore, Description = "The Lua file and the arguments it gets in arg and ..." };
        var cmd = new Command("lua", "Run a Lua file in a headless script host (tessel lua --help for the options).") { rest };
        // Everything after FILE belongs to the script, so the tokens are read here rather than by the parser.
        cmd.TreatUnmatchedTokensAsErrors = false;
        cmd.SetAction(parse => Run(TokensAfterCommand(parse)));
        return cmd;
    }

    static List<string> TokensAfterCommand(ParseResult parse)
    {
        var tokens = parse.Tokens;
        int i = 0;
        while (i < tokens.Count && !(tokens[i].Type == TokenType.Command && tokens[i].Value == "lua")) i++;
        return tokens.Skip(i + 1).Select(t => t.Value).ToList();
    }

    sealed class Options
    {
        public string? Content, Data, File, Server;
        public int Frames;
        public List<string> Args = new();
    }

    static bool TryParse(List<string> tokens, out Options o, out string? error)
    {
        o = new Options();
        error = null;
        int i = 0;
        for (; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t == "--") { i++; break; }
            if (!t.StartsWith('-') || t == "-") break;
            string name = t, value;
            int eq = t.IndexOf('=');
            if (eq > 0) { name = t[..eq]; value = t[(eq + 1)..]; }
            else if (name is "--content" or "--frames" or "--data" or "--server")
            {
                if (i + 1 >= tokens.Count) { error = $"{name} needs a value"; return false; }
                value = tokens[++i];
            }
            else { error = $"unknown option {t}"; return false; }
            switch (name)
            {
                case "--content": o.Content = value; break;
                case "--data": o.Data = value; break;
                case "--server":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var su) || (su.Scheme != "http" && su.Scheme != "https")) { error = $"--server wants an http:// or https:// address, not '{value}'"; return false; }
                    o.Server = value;
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out o.Frames)) { error = $"--frames wants a whole number of 0 or more, not '{value}'"; return false; }
                    break;
                default: error = $"unknown option {name}"; return false;
            }
        }
        if (i >= tokens.Count) { error = "no FILE given"; return false; }
        if (tokens[i] == "-") { error = "reading a script from standard input is not supported"; return false; }
        o.File = tokens[i];
        o.Args = tokens.Skip(i + 1).ToList();
        return true;
    }

    /// <summary>Runs the command on its tokens (everything after "lua"); returns the exit status.</summary>
    public static int Run(List<string> tokens)
    {
        if (tokens is ["--help" or "-h" or "-?", ..])
        {
            Console.Out.WriteLine(Usage);
            Console.Out.WriteLine(Help);
            return 0;
        }
        if (!TryParse(tokens, out var o, out var error))
        {
            Console.Error.WriteLine("tessel lua: " + error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (!File.Exists(o.File))
        {
            Console.Error.WriteLine($"tessel lua: cannot open {o.File}");
            return 1;
        }
        var root = Path.Combine(Path.GetTempPath(), "tessel-lua-" + Guid.NewGuid().ToString("N"));
        try { return RunIn(root, o); }
        finally { DeleteQuietly(root); }
    }

    static int RunIn(string root, Options o)
    {
        string assets = Path.Combine(root, "StreamingAssets");
        string? resources = null;
        if (o.Content != null)
        {
            if (!Directory.Exists(o.Content))
            {
                Console.Error.WriteLine($"tessel lua: no such content directory: {o.Content}");
                return 2;
            }
            try { (assets, resources) = ContentFolders(o.Content, root); }
            catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("tessel lua: content build failed: " + e.Message);
                return 1;
            }
        }
        Directory.CreateDirectory(assets);
        var persistent = o.Data ?? Path.Combine(root, "persistent");
        var paths = new AppPaths(persistent, assets, Path.Combine(root, "cache"), root, resources ?? Path.Combine(root, "Resources"));
        paths.EnsureWritable();

        using var host = new HeadlessHost(paths);
        var engine = host.Engine;
        if (o.Server is { } server) UpdateSeam.Install(engine, new UpdateSeam { GetMainAppUrls = () => UpdateSeam.SingleServerJson(server) });
        int errors = 0;
        engine.Log.MessageLogged += m =>
        {
            if (m.Type >= LogType.Error) errors++;
            WriteLog(m);
        };

        // The host's object is made inactive so its entry script can be switched off before it starts.
        var obj = new SceneObject(LuaManager.ObjectName, engine);
        obj.SetActive(false);
        var manager = obj.AddComponent<LuaManager>();
        manager.mainScript = "";
        obj.SetActive(true);
        var lua = manager.Lua;
        if (lua == null || !manager.IsStarted)
        {
            Console.Error.WriteLine("tessel lua: the script host did not start");
            return 1;
        }

        var exit = new Action<object?>(code =>
        {
            int status = code switch { null or true => 0, false => 1, long l => (int)l, double d => (int)d, _ => 1 };
            Console.Out.Flush();
            Console.Error.Flush();
            // The process ends inside a Lua call: closing the state here would pull it from under that call.
            DeleteQuietly(root);
            Environment.Exit(status);
        });
        int status = 0;
        try
        {
            using (var prelude = (LuaFunction)lua.DoString("return function(...) " + Prelude + " end", "=[tessel lua]")[0]!)
                prelude.Call(exit);
            lua["arg"] = ArgTable(lua, o);
            var loaded = lua.CallFunction("loadfile", o.File);
            if (loaded is not [LuaFunction chunk, ..])
            {
                Console.Error.WriteLine("tessel lua: " + (loaded is [_, string why, ..] ? why : "cannot load " + o.File));
                return 1;
            }
            using (chunk) chunk.Call(o.Args.Cast<object?>().ToArray());
        }
        catch (LuaException e)
        {
            Console.Error.WriteLine("tessel lua: " + e.Message);
            if (e.LuaTrace.Length > 0) Console.Error.WriteLine(e.LuaTrace);
            status = 1;
        }
        if (status == 0) host.Run(o.Frames);
        if (engine.Settings.QuitRequested && status == 0) status = engine.Settings.ExitCode;
        return status != 0 ? status : errors > 0 ? 1 : 0;
    }

    static LuaTable ArgTable(LuaState lua, Options o)
    {
        var t = lua.NewTable();
        t[-1] = "tessel";
        t[0] = o.File;
        for (int i = 0; i < o.Args.Count; i++) t[i + 1] = o.Args[i];
        return t;
    }

    // A build output (StreamingAssets/ inside), a StreamingAssets folder itself (lua/*.bundle), or content sources to build.
    internal static (string Assets, string? Resources) ContentFolders(string dir, string root)
    {
        var full = Path.GetFullPath(dir);
        var sa = Path.Combine(full, "StreamingAssets");
        if (Directory.Exists(sa)) return (sa, Directory.Exists(Path.Combine(full, "Resources")) ? Path.Combine(full, "Resources") : null);
        var luaDir = Path.Combine(full, "lua");
        if (Directory.Exists(luaDir) && Directory.EnumerateFiles(luaDir, "*.bundle").Any()) return (full, null);
        var r = ContentBuilder.Build(new ContentBuildOptions { ContentDirectory = full, OutputDirectory = Path.Combine(root, "build") });
        return (r.StreamingAssets, r.Resources);
    }

    static void WriteLog(LogMessage m)
    {
        switch (m.Type)
        {
            case LogType.Info:
                Console.Out.WriteLine(m.Text);
                break;
            case LogType.Warning:
                Console.Error.WriteLine("[warning] " + m.Text);
                break;
            default:
                Console.Error.WriteLine("[error] " + m.Text);
                if (m.StackTrace.Length > 0) Console.Error.WriteLine(m.StackTrace.TrimEnd());
                break;
        }
    }

    static void DeleteQuietly(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
