/*
 * Reads the tokens after "lua", turns them into an Options object and runs them in a fresh
 * headless host. Run handles help, bad options and the defaults, makes the name of a temporary
 * folder, and hands over to RunIn, which prepares content, makes the host and its LuaManager, then
 * runs the prelude, the init variable, the -e and -l steps, the script, the frames and the prompt
 * in that order. Status passes back up as a return value, except that os.exit ends the process
 * from inside a Lua call. The temporary folder is removed on both ways out.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Tessel.Content;
using Tessel.Engine;
using Tessel.Lua;
using Tessel.Script;
using Tessel.Update;

namespace Tessel.Cli.Commands;

/// <summary>
/// `tessel lua [options] [script [args]]`: runs Lua in a headless script host with the whole binding surface, with
/// the options, messages and exit codes of the standalone lua interpreter.
/// </summary>
public static class LuaCommand
{
    /// <summary>
    /// Printed above the help text, and again after the message for a bad command line.
    /// </summary>
    const string Usage = "usage: tessel lua [options] [script [args]]";

    /// <summary>
    /// The text is independent of TryParse, so an option added or changed there must be changed
    /// here by hand.
    /// </summary>
    const string Help = """
        Runs Lua in a headless script host with the whole script surface, like the lua interpreter.
        Available options are:
          -e stat        execute string 'stat'
          -i             enter interactive mode after executing 'script'
          -l mod         require library 'mod' into global 'mod' (-l g=mod: into global 'g')
          -v             show version information
          -E             ignore environment variables (LUA_INIT, LUA_PATH)
          -W             turn warnings on
          --             stop handling options
          -              stop handling options and execute stdin
          --content DIR  a content directory (built first), its build output or a StreamingAssets folder;
                         require finds the scripts of its script bundles
          --frames N     frames to run after the script returns (default 0)
          --data DIR     the persistent directory (default: a temporary one)
          --server URL   the content server the update client's server list names
          --debug[=PORT] serve the Lua debugger (Debug Adapter Protocol) on 127.0.0.1:PORT (default 4711)
          --debug-wait   as --debug, and wait for a debugger client before the script runs
        Without a script or -e/-v: an interactive prompt when standard input is a terminal, else the script read from it.
        LUA_INIT (or LUA_INIT_5_4) runs first: '@file' runs the file, anything else runs as Lua.
        Exit status: 0; 1 for a Lua error, an error logged during the run or a script that cannot be opened;
        os.exit(code); 2 for a bad command line.
        """;

    // Makes print, io.write and os.exit behave as in the standalone interpreter inside the host.
    const string Prelude = """
        local exit, noenv = ...
        io.stdout:setvbuf("no")
        os.exit = function(code) exit(code) end
        if noenv then
          package.path = "/usr/local/share/lua/5.4/?.lua;/usr/local/share/lua/5.4/?/init.lua;/usr/local/lib/lua/5.4/?.lua;/usr/local/lib/lua/5.4/?/init.lua;./?.lua;./?/init.lua"
          package.cpath = "/usr/local/lib/lua/5.4/?.so;/usr/local/lib/lua/5.4/loadall.so;./?.so"
        end
        if not string.find(package.path, "./?.lua", 1, true) then package.path = package.path .. ";./?.lua" end
        """;

    // The read-eval-print loop: a line is first tried as an expression whose values are printed, then as a
    // statement; a chunk that ends early waits for more lines.
    const string Repl = """
        local function prompt(first)
          local p = first and _PROMPT or _PROMPT2
          io.write(p ~= nil and tostring(p) or (first and "> " or ">> "))
        end
        local function incomplete(msg) return msg and msg:sub(-5) == "<eof>" end
        -- The traceback ends where the prompt's own code begins.
        local function handler(msg)
          -- An error object that is no text is named as a script's error is: its own text, else its type.
          if type(msg) == "number" then msg = tostring(msg)
          elseif type(msg) ~= "string" then
            local mt = getmetatable(msg)
            local told = type(mt) == "table" and mt.__tostring and tostring(msg)
            msg = type(told) == "string" and told or "(error object is a " .. type(msg) .. " value)"
          end
          local tb = debug.traceback(msg, 2)
          local cut = tb:find("\n\t%[C%]: in function 'xpcall'")
          return cut and tb:sub(1, cut - 1) or tb
        end
        local function report(ok, ...)
          if not ok then
            local msg = ...
            if type(msg) == "number" then msg = tostring(msg)
          elseif type(msg) ~= "string" then msg = tostring(msg) end
            io.stderr:write(msg, "\n")
          elseif select("#", ...) > 0 then
            print(...)
          end
        end
        while true do
          prompt(true)
          local line = io.read("L")
          if line == nil then io.write("\n") break end
          line = line:gsub("\n$", "")
          local f, err = load("return " .. line, "=stdin")
          if not f then
            local text = line
            f, err = load(text, "=stdin")
            while not f and incomplete(err) do
              prompt(false)
              local more = io.read("L")
              if more == nil then break end
              text = text .. "\n" .. more:gsub("\n$", "")
              f, err = load(text, "=stdin")
            end
          end
          if f then report(xpcall(f, handler))
          else io.stderr:write(err, "\n") end
        end
        """;

    /// <summary>Makes the command.</summary>
    public static Command Build()
    {
        // Accepts any number of tokens for the parser's sake; the action takes its input from the
        // raw token list, not from this argument's value.
        var rest = new Argument<string[]>("script [args]") { Arity = ArgumentArity.ZeroOrMore, Description = "The Lua file and the arguments it gets in arg and ..." };
        var cmd = new Command("lua", "Run Lua in a headless script host, like the lua interpreter (tessel lua --help for the options).") { rest };
        // Everything after the script belongs to it, so the tokens are read here rather than by the parser.
        cmd.TreatUnmatchedTokensAsErrors = false;
        // The status Run returns becomes the result of the command's action.
        cmd.SetAction(parse => Run(TokensAfterCommand(parse)));
        return cmd;
    }

    /// <summary>
    /// Walks to the first command token named "lua" and returns the text of what follows, so
    /// "tessel lua -e x=1 a.lua" gives "-e", "x=1", "a.lua". When there is no such token the index
    /// stops at the count and the list is empty.
    /// </summary>
    static List<string> TokensAfterCommand(ParseResult parse)
    {
        var tokens = parse.Tokens;
        int i = 0;
        while (i < tokens.Count && !(tokens[i].Type == TokenType.Command && tokens[i].Value == "lua")) i++;
        return tokens.Skip(i + 1).Select(t => t.Value).ToList();
    }

    /// <summary>One -e or -l step, run in command-line order before the script.</summary>
    sealed record Step(bool IsLibrary, string Text);

    /// <summary>
    /// Filled by TryParse, after which Run may still switch on Stdin, or Interactive with Version,
    /// when there is nothing to run. A null DebugPort means no debugger, while 0 asks for any free
    /// port. Before holds the tokens ahead of the script and Args those behind it; both end up in
    /// the Lua table arg.
    /// </summary>
    sealed class Options
    {
        public string? Content, Data, Script, Server;
        public int Frames;
        public int? DebugPort;
        public bool DebugWait;
        public bool Interactive, Version, NoEnv, Warnings, Stdin;
        public List<Step> Steps = new();
        public List<string> Args = new(), Before = new();
    }

    /// <summary>
    /// Scans from the left until the first token that is not an option, leaving i on the script. On
    /// false, error holds the message without the program's name, and o may be partly filled and
    /// must not be run.
    /// </summary>
    static bool TryParse(List<string> tokens, out Options o, out string? error)
    {
        o = new Options();
        error = null;
        int i = 0;
        for (; i < tokens.Count; i++)
        {
            var t = tokens[i];
            // Steps past the marker, so the next token is the script even if it begins with a
            // dash. The marker itself counts as one of the tokens in Before.
            if (t == "--") { i++; break; }
            // Stays on the dash, unlike "--": the dash stands in the script's place, so Before
            // ends ahead of it and Args begins after it.
            if (t == "-") { o.Stdin = true; break; }
            // An empty token also stops the scan here and is taken as the script. With "-" handled
            // above, every token that gets further has at least two characters, which the t[1]
            // below relies on.
            if (!t.StartsWith('-')) break;
            if (t.StartsWith("--", StringComparison.Ordinal))
            {
                string name = t, value;
                // Splits at the first equals sign, so "--data=a=b" gives the value "a=b". The
                // debug options take a value in this form alone: in "--debug 4711" the number
                // would be read as the script.
                int eq = t.IndexOf('=');
                if (eq > 0) { name = t[..eq]; value = t[(eq + 1)..]; }
                else if (name is "--debug" or "--debug-wait") value = "";
                else if (name is "--content" or "--frames" or "--data" or "--server")
                {
                    // The next token is taken whatever it looks like, even when it begins with a
                    // dash; an error arises only when the list has ended.
                    if (i + 1 >= tokens.Count) { error = $"'{name}' needs argument"; return false; }
                    value = tokens[++i];
                }
                else { error = $"unrecognized option '{t}'"; return false; }
                switch (name)
                {
                    case "--content": o.Content = value; break;
                    case "--data": o.Data = value; break;
                    case "--server":
                        // The scheme test is needed because "localhost:8080" also parses as an
                        // absolute address, with "localhost" as its scheme.
                        if (!Uri.TryCreate(value, UriKind.Absolute, out var su) || (su.Scheme != "http" && su.Scheme != "https")) { error = $"--server wants an http:// or https:// address, not '{value}'"; return false; }
                        o.Server = value;
                        break;
                    case "--frames":
                        // NumberStyles.None admits digits alone, so "-1", "+5" and " 5" are
                        // refused, and so is a number too large for an int.
                        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out o.Frames)) { error = $"--frames wants a whole number of 0 or more, not '{value}'"; return false; }
                        break;
                    case "--debug":
                        // A bare --debug keeps a port given earlier: "--debug=5000 --debug" stays
                        // at 5000. An explicit port overwrites, so "--debug-wait --debug=5000"
                        // also ends at 5000.
                        if (value.Length == 0) o.DebugPort ??= Debugging.DapServer.DefaultPort;
                        else if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is >= 0 and < 65536) o.DebugPort = port;
                        else { error = $"--debug wants a port from 0 (any free one) to 65535, not '{value}'"; return false; }
                        break;
                    case "--debug-wait":
                        if (value.Length > 0) { error = "--debug-wait takes no value (the port goes with --debug=PORT)"; return false; }
                        o.DebugWait = true;
                        o.DebugPort ??= Debugging.DapServer.DefaultPort;
                        break;
                    // Reached by an unknown name written with a value, such as "--foo=1"; without
                    // the equals sign it was refused before the switch.
                    default: error = $"unrecognized option '{name}'"; return false;
                }
                continue;
            }
            switch (t[1])
            {
                case 'e' or 'l':
                {
                    // "-e stat" and "-estat" alike.
                    var text = t.Length > 2 ? t[2..] : i + 1 < tokens.Count ? tokens[++i] : null;
                    // The text is null when the option is the last token and has nothing attached
                    // to it.
                    if (text == null) { error = $"'{t}' needs argument"; return false; }
                    // Both kinds share one list because their order matters: a -e chunk may use a
                    // library that an earlier -l loaded.
                    o.Steps.Add(new Step(t[1] == 'l', text));
                    break;
                }
                // The length guards on these flags keep them from being combined: "-iv" falls
                // through to the default case and is refused.
                case 'i' when t.Length == 2: o.Interactive = o.Version = true; break;
                case 'v' when t.Length == 2: o.Version = true; break;
                case 'E' when t.Length == 2: o.NoEnv = true; break;
                case 'W' when t.Length == 2: o.Warnings = true; break;
                default: error = $"unrecognized option '{t}'"; return false;
            }
        }
        // i now stands on the script, on the dash, or at the end. For "-e x a.lua b" it is 2,
        // giving Before "-e", "x", the script "a.lua" and the argument "b".
        o.Before = tokens.Take(i).ToList();
        if (o.Stdin) { o.Args = tokens.Skip(i + 1).ToList(); return true; }
        if (i < tokens.Count)
        {
            o.Script = tokens[i];
            o.Args = tokens.Skip(i + 1).ToList();
        }
        return true;
    }

    /// <summary>Runs the command on its tokens (everything after "lua"); returns the exit status.</summary>
    public static int Run(List<string> tokens)
    {
        // Looks at the first token alone, so "a.lua --help" hands --help to the script. It has to
        // come before TryParse, which would refuse these as unknown options.
        if (tokens is ["--help" or "-h" or "-?", ..])
        {
            Console.Out.WriteLine(Usage);
            Console.Out.WriteLine(Help);
            return 0;
        }
        if (!TryParse(tokens, out var o, out var error))
        {
            Console.Error.WriteLine("tessel lua: " + error);
            Console.Error.WriteLine(Usage + " (tessel lua --help for the options)");
            return UsageException.Usage;
        }
        // Nothing to run: like lua, a prompt on a terminal, else the script on standard input.
        if (o.Script == null && !o.Stdin && o.Steps.Count == 0 && !o.Version)
        {
            // Version goes with Interactive here, as it does for -i, so that the banner appears
            // above the prompt.
            if (Console.IsInputRedirected) o.Stdin = true;
            else o.Interactive = o.Version = true;
        }
        // Checked before any folder or host is made, so a mistyped name costs no startup and no
        // content build.
        if (o.Script != null && CannotOpen(o.Script) is { } why)
        {
            Console.Error.WriteLine($"tessel lua: cannot open {o.Script} ({why})");
            return 1;
        }
        // The random part keeps runs at the same time from sharing a folder. Nothing is created
        // yet; RunIn makes what it needs below this path.
        var root = Path.Combine(Path.GetTempPath(), "tessel-lua-" + Guid.NewGuid().ToString("N"));
        // RunIn disposes its host before it returns or throws, so the finally block deletes the
        // folder after the host has let go of it.
        try { return RunIn(root, o); }
        catch (UsageException e)
        {
            Console.Error.WriteLine("tessel lua: " + e.Message);
            return e.ExitCode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("tessel lua: error: " + e.Message);
            return 1;
        }
        finally { DeleteQuietly(root); }
    }

    /// <summary>
    /// Returns the reason a file cannot be opened, or null when it can. The directory test comes
    /// first because File.Exists is false for a directory too, and the trial opening finds failures
    /// such as missing permission that an existence test cannot.
    /// </summary>
    static string? CannotOpen(string file)
    {
        if (Directory.Exists(file)) return "Is a directory";
        if (!File.Exists(file)) return "No such file or directory";
        try { using var _ = File.OpenRead(file); return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return CliOptions.Reason(e); }
    }

    /// <summary>
    /// Does the whole run below root and returns the exit status. Once the debugger may have been
    /// started, the returns go through Ended so that its client is told the status.
    /// </summary>
    static int RunIn(string root, Options o)
    {
        // Used when there is no --content: a folder in the run's own directory, created further
        // down.
        string assets = Path.Combine(root, "StreamingAssets");
        string? resources = null;
        if (o.Content != null)
        {
            if (!Directory.Exists(o.Content))
            {
                Console.Error.WriteLine($"tessel lua: no such content directory: {o.Content}");
                return 2;
            }
            // This may build the content, which is why build failures get their own message and
            // status 1, apart from the 2 for a folder that does not exist.
            try { (assets, resources) = ContentFolders(o.Content, root); }
            catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("tessel lua: content build failed: " + e.Message);
                return 1;
            }
        }
        Directory.CreateDirectory(assets);
        // A folder given with --data lies where the user put it and keeps its contents for the
        // next run; the default lies below root and is deleted with it.
        var persistent = o.Data != null ? CliOptions.WritableDirectory("--data", o.Data) : Path.Combine(root, "persistent");
        var paths = new AppPaths(persistent, assets, Path.Combine(root, "cache"), root, resources ?? Path.Combine(root, "Resources"));
        paths.EnsureWritable();

        // Declared ahead of the debug session, so it is disposed after it: using declarations are
        // released in reverse order.
        using var host = new HeadlessHost(paths);
        var engine = host.Engine;
        // The debugger attaches to the host's state when it is made, before any script runs.
        using var debug = o.DebugPort is int debugPort
            ? Debugging.DebugSession.Start(debugPort, o.DebugWait, o.Content != null ? [Environment.CurrentDirectory, Path.Combine(o.Content, "lua")] : [Environment.CurrentDirectory], () => engine.Post(() => engine.RequestQuit(0)))
            : null;
        // Set before the script host starts, so scripts find the server in place from their first
        // line.
        if (o.Server is { } server) UpdateSeam.UseServer(engine, server);
        // Raised by the log handler below and read at the very end, where a run that otherwise
        // succeeded becomes status 1 if anything was logged at Error or above.
        int errors = 0;
        // Attached before the LuaManager is made, so that messages from its startup are shown and
        // counted as well.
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
        manager.fullStandardLibrary = true; // the author's own tool, like the lua program
        manager.scriptTimeLimit = 0; // and no watchdog: a script may compute as long as its author likes
        // Starts the host with the settings made above, so any new setting belongs before this
        // call.
        obj.SetActive(true);
        var lua = manager.Lua;
        if (lua == null || !manager.IsStarted)
        {
            Console.Error.WriteLine("tessel lua: the script host did not start");
            return Ended(debug, 1);
        }
        StartupReport.PrintHostCreation(manager);

        // Called by os.exit with its argument: nothing or true gives 0, false gives 1, 3 gives 3,
        // 2.5 is cut to 2, and any other kind of value, such as a string, gives 1.
        var exit = new Action<object?>(code =>
        {
            int status = code switch { null or true => 0, false => 1, long l => (int)l, double d => (int)d, _ => 1 };
            Console.Out.Flush();
            Console.Error.Flush();
            // The process ends inside a Lua call: closing the state here would pull it from under that call.
            DeleteQuietly(root);
            // Environment.Exit does not run pending finally blocks, so the clean-up in Run will
            // not happen on this path and the folder has to be deleted beforehand.
            Environment.Exit(status);
        });
        if (o.Version) Console.Out.WriteLine($"{lua["_VERSION"]}  Copyright (C) Lua.org, PUC-Rio");
        int status = 0;
        try
        {
            // The prelude is wrapped in a function so that the exit action and the NoEnv flag
            // reach it as its varargs instead of as globals that scripts could see.
            using (var prelude = (LuaFunction)lua.DoString("return function(...) " + Prelude + " end", "=[tessel lua]")[0]!)
                prelude.Call(exit, o.NoEnv);
            // Set ahead of the init code and the steps, so that they can read arg as well as the
            // script can.
            lua["arg"] = ArgTable(lua, o);
            if (o.Warnings) lua.CallFunction("warn", "@on");
            // False means the reason has already been printed, so the run just ends with 1. An
            // error raised while the code runs arrives as a LuaException in the catch below
            // instead.
            if (!o.NoEnv && !RunInit(lua)) return Ended(debug, 1);
            foreach (var step in o.Steps)
            {
                if (step.IsLibrary)
                {
                    // "-l g=mod" gives the global g and the module mod; "-l mod" uses mod for
                    // both.
                    int eq = step.Text.IndexOf('=');
                    var (global, module) = eq > 0 ? (step.Text[..eq], step.Text[(eq + 1)..]) : (step.Text, step.Text);
                    // Takes the first value require returns and sets the global to nil when there
                    // is none.
                    lua[global] = lua.CallFunction("require", module) is [var value, ..] ? value : null;
                }
                else if (!RunChunk(lua, lua.CallFunction("load", step.Text, "=(command line)"), [])) return Ended(debug, 1);
            }
            // The script's arguments become its varargs, the same strings that arg holds from
            // index 1.
            if (o.Script != null && !RunChunk(lua, lua.CallFunction("loadfile", o.Script), o.Args)) return Ended(debug, 1);
            // loadfile without a name reads the chunk from standard input.
            if (o.Stdin && !RunChunk(lua, lua.CallFunction("loadfile"), o.Args)) return Ended(debug, 1);
        }
        catch (LuaException e)
        {
            // Covers everything from the prelude to the script. The status of 1 then skips both
            // the frames and the prompt.
            ReportError(e);
            status = 1;
        }
        if (status == 0) host.Run(o.Frames);
        if (status == 0 && o.Interactive)
        {
            // Comes after the frames, so the prompt sees the state they left. Errors in typed
            // chunks are caught by xpcall inside the loop and printed, leaving status alone; the
            // call returns when input ends.
            using var repl = (LuaFunction)lua.DoString("return function() " + Repl + " end", "=[tessel lua]")[0]!;
            repl.Call();
        }
        // A quit the app asked for supplies its own code, unless a Lua error has already set one.
        if (engine.Settings.QuitRequested && status == 0) status = engine.Settings.ExitCode;
        // A status other than 0 wins over the error count: a quit code of 3 with two logged errors
        // gives 3, a code of 0 with two logged errors gives 1.
        return Ended(debug, status != 0 ? status : errors > 0 ? 1 : 0);
    }

    // The debugger's client hears how the run ended.
    static int Ended(Debugging.DebugSession? debug, int status)
    {
        // Without --debug or --debug-wait the session is null and the status just passes through.
        debug?.End(status);
        return status;
    }

    // LUA_INIT_5_4, else LUA_INIT: "@file" runs the file, anything else runs as a chunk.
    static bool RunInit(LuaState lua)
    {
        // LUA_INIT is looked at only when LUA_INIT_5_4 is not set at all. The leading equals sign
        // makes Lua show the variable's name as it stands in error messages.
        var (name, init) = Environment.GetEnvironmentVariable("LUA_INIT_5_4") is { } v ? ("=LUA_INIT_5_4", v) : ("=LUA_INIT", Environment.GetEnvironmentVariable("LUA_INIT"));
        // True tells the caller to carry on, so having no init code counts as success.
        if (string.IsNullOrEmpty(init)) return true;
        if (init.StartsWith('@'))
        {
            if (CannotOpen(init[1..]) is { } why)
            {
                Console.Error.WriteLine($"tessel lua: cannot open {init[1..]} ({why})");
                return false;
            }
            return RunChunk(lua, lua.CallFunction("loadfile", init[1..]), []);
        }
        return RunChunk(lua, lua.CallFunction("load", init, name), []);
    }

    // Calls what load or loadfile gave; a chunk that did not compile prints its message.
    static bool RunChunk(LuaState lua, object?[]? loaded, List<string> args)
    {
        // load and loadfile return a function on success, or nil and a message on failure, so
        // anything but a leading function is treated as a failed compile.
        if (loaded is not [LuaFunction chunk, ..])
        {
            Console.Error.WriteLine("tessel lua: " + (loaded is [_, string why, ..] ? why : "cannot load the chunk"));
            return false;
        }
        // The function handle is released even when the call throws. A runtime error is not caught
        // here but passes to the caller, so false means a failed load alone.
        using (chunk) chunk.Call(args.Cast<object?>().ToArray());
        return true;
    }

    static void ReportError(LuaException e)
    {
        Console.Error.WriteLine("tessel lua: " + e.Message);
        if (e.LuaTrace.Length > 0) Console.Error.WriteLine(e.LuaTrace);
    }

    static LuaTable ArgTable(LuaState lua, Options o)
    {
        // As in lua: the script at 0, its arguments after it, the interpreter and its options before it.
        var t = lua.NewTable();
        // The indices count up to -1: for Before "-e", "x=1" they are -2 and -1, and "tessel" then
        // takes -3.
        for (int i = 0; i < o.Before.Count; i++) t[i - o.Before.Count] = o.Before[i];
        t[-o.Before.Count - 1] = "tessel";
        t[0] = o.Script ?? (o.Stdin ? "-" : "tessel");
        for (int i = 0; i < o.Args.Count; i++) t[i + 1] = o.Args[i];
        return t;
    }

    // A build output (StreamingAssets/ inside), a StreamingAssets folder itself (lua/*.bundle), or content sources to build.
    internal static (string Assets, string? Resources) ContentFolders(string dir, string root, Action<string>? told = null)
    {
        var full = Path.GetFullPath(dir);
        var sa = Path.Combine(full, "StreamingAssets");
        // A build output is used where it is. Resources is null when the build has none, and RunIn
        // then names a folder below root instead.
        if (Directory.Exists(sa)) return (sa, Directory.Exists(Path.Combine(full, "Resources")) ? Path.Combine(full, "Resources") : null);
        if (!IsContentSource(full)) return (full, null);
        // The output goes below the run's root, so the source folder is not where the build lands
        // and the result is deleted with the run.
        var r = ContentBuilder.Build(new ContentBuildOptions { ContentDirectory = full, OutputDirectory = BuildOutput(root), PublicKey = ContentKeys.ForBuild(full, told) });
        return (r.StreamingAssets, r.Resources);
    }

    /// <summary>Whether <paramref name="dir"/> holds content sources (not a build output or a StreamingAssets folder).</summary>
    internal static bool IsContentSource(string dir)
    {
        // Decides by exclusion: any folder with neither mark of built content counts as sources,
        // an empty one included. Bundles are looked for directly in lua, not in its subfolders.
        var full = Path.GetFullPath(dir);
        if (Directory.Exists(Path.Combine(full, "StreamingAssets"))) return false;
        var luaDir = Path.Combine(full, "lua");
        return !(Directory.Exists(luaDir) && Directory.EnumerateFiles(luaDir, "*.bundle").Any());
    }

    /// <summary>Where content sources are built under a run's folder <paramref name="root"/>.</summary>
    internal static string BuildOutput(string root) => Path.Combine(root, "build");

    /// <summary>
    /// Information goes to standard output among the script's own prints, while warnings and errors
    /// go to standard error, so redirecting one leaves the other clear. The default case takes
    /// Error and every type not named above it.
    /// </summary>
    static void WriteLog(LogMessage m)
    {
        switch (m.Type)
        {
            case LogType.Debug:
                break;
            case LogType.Info:
                Console.Out.WriteLine(m.Text);
                break;
            case LogType.Warning:
                Console.Error.WriteLine("[warning] " + m.Text);
                break;
            default:
                Console.Error.WriteLine("[error] " + m.Text);
                // Trailing line ends are cut because WriteLine adds its own.
                if (m.StackTrace.Length > 0) Console.Error.WriteLine(m.StackTrace.TrimEnd());
                break;
        }
    }

    /// <summary>
    /// Clean-up must not change the exit status, so a folder that is missing, in use or protected
    /// is passed over, and in the last two cases may stay behind.
    /// </summary>
    static void DeleteQuietly(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
