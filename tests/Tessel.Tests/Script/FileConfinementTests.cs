/*
 * Sets up the game's data, cache and content folders next to a folder that belongs to none of
 * them, then lets Lua scripts try file access on both sides. RunCases puts named Lua functions
 * into the entry script, runs them under pcall and returns "ok" or the error text by name, which
 * the tests compare with what they expect. Further tests cover a second script host, functions
 * reachable through upvalues, the asset loaders, the command-line tool and the path resolver
 * itself. The constructor's files and links are the shared ground, built anew for every test
 * because xUnit creates a new instance each time.
 */
using Tessel.Lua;
using Tessel.Native;
using Tessel.Resources;
using Tessel.Script;
using Tessel.Tests.Cli;
using Tessel.Update;

namespace Tessel.Tests.Script;

/// <summary>The game's scripts reach files only in the game's folders; `tessel lua` keeps the whole file system.</summary>
public sealed class FileConfinementTests : IDisposable
{
    readonly ScriptHostFixture _f = new();
    /// <summary>
    /// Absolute paths, which the expected error messages quote, so they must match what the scripts
    /// see character for character.
    /// </summary>
    readonly string _data, _cache, _content, _outside;

    public FileConfinementTests()
    {
        var paths = _f.Engine.Paths;
        // The data folder has to exist before the links are made in it, since creating a link does
        // not create its parent folder.
        paths.EnsureWritable();
        _data = paths.PersistentDirectory;
        _cache = paths.TemporaryCacheDirectory;
        _content = paths.AssetDirectory;
        // A folder beside the game's own, inside this test's temporary root.
        _outside = Path.Combine(Path.GetDirectoryName(_data)!, "outside");
        Directory.CreateDirectory(_outside);
        Directory.CreateDirectory(Path.Combine(_outside, "deep"));
        // A file inside "deep" shows whether a recursive delete went through a link: it would be
        // gone, while the link's own removal leaves it alone.
        File.WriteAllText(Path.Combine(_outside, "deep", "kept.txt"), "kept");
        File.WriteAllText(Path.Combine(_outside, "victim.txt"), "secret");
        // Running this chunk sets the global `escaped`, so an execution leaves a trace even where
        // its return value is dropped.
        File.WriteAllText(Path.Combine(_outside, "victim.lua"), "escaped = true; return 'outside'");
        Directory.CreateDirectory(_content);
        File.WriteAllText(Path.Combine(_content, "packaged.txt"), "from the content");
        File.CreateSymbolicLink(Path.Combine(_data, "link"), _outside);
        // Points one level deeper than "link" on purpose. Following it and then taking ".." ends
        // in the outside folder, where victim.txt lies, whereas cancelling "deeplink/.." as text
        // would end in the data folder.
        File.CreateSymbolicLink(Path.Combine(_data, "deeplink"), Path.Combine(_outside, "deep"));
        File.CreateSymbolicLink(Path.Combine(_data, "filelink.txt"), Path.Combine(_outside, "victim.txt"));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Quotes text as a Lua string literal. Backslashes are doubled first; the other way round, the
    /// backslash put before a quote would itself be doubled and the quote would end the literal
    /// early.
    /// </summary>
    static string Lua(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    // Runs `cases` (a Lua table body of name = function) in the game's entry script; each case's outcome lands in
    // the global `results[name]`: "ok" or the error message.
    Dictionary<string, string> RunCases(string cases)
    {
        // The doubled dollar sign leaves single braces to Lua and takes only double braces as C#
        // holes. Cases get the helpers as arguments, write first and read second, so one that only
        // reads is declared as function(_, read). All cases run in one state and `pairs` gives no
        // fixed order, so a case must not depend on another or spoil a file another one uses.
        _f.WriteScripts(("Comm/Main.lua", $$"""
            DATA, CACHE, CONTENT, OUT = {{Lua(_data)}}, {{Lua(_cache)}}, {{Lua(_content)}}, {{Lua(_outside)}}
            local function write(path, text) local f = assert(io.open(path, "w")); f:write(text); f:close() end
            local function read(path) local f = assert(io.open(path, "r")); local t = f:read("a"); f:close(); return t end
            local cases = { {{cases}} }
            results = {}
            for name, case in pairs(cases) do
              local ok, err = pcall(case, write, read)
              results[name] = ok and "ok" or tostring(err)
            end
            """));
        _ = _f.Lua;
        // A syntax error in the cases text stops the whole script; checking here shows that error
        // instead of a failed cast on a missing `results`.
        Assert.Null(_f.Lua.StartError);
        // The table is a handle into the Lua state, so its entries are copied to a dictionary
        // before it is disposed.
        using var t = (LuaTable)_f.Global("results")!;
        return t.ToList().ToDictionary(kv => (string)kv.Key!, kv => (string)kv.Value!);
    }

    [Fact]
    public void PathsOutsideTheGamesFoldersAreLuaErrorsNamingThePath()
    {
        // Every case has to raise. A function that merely returned nil and a message would count
        // as "ok" and fail the comparison, which is why loadfile, which reports that way, is
        // wrapped in assert. The paths reach outside by different routes:
        // DATA/sub/../../outside/escape.txt, for example, drops "sub", climbs above the data
        // folder and comes down in the neighbouring one, while the link cases contain no ".." at
        // all.
        var r = RunCases("""
            passwd = function() io.open("/etc/passwd") end,
            dotdot_write = function(write) write(DATA .. "/sub/../../outside/escape.txt", "x") end,
            remove_outside = function() os.remove(OUT .. "/victim.txt") end,
            rename_out = function(write) write(DATA .. "/mine.txt", "x"); os.rename(DATA .. "/mine.txt", OUT .. "/moved.txt") end,
            rename_in = function() os.rename(OUT .. "/victim.txt", DATA .. "/taken.txt") end,
            link_read = function(_, read) read(DATA .. "/link/victim.txt") end,
            link_write = function(write) write(DATA .. "/link/planted.txt", "x") end,
            file_link = function(_, read) read(DATA .. "/filelink.txt") end,
            -- "deeplink/.." is the target's parent, not the data folder: a lexical clean-up would let this through
            link_dotdot = function(_, read) read(DATA .. "/deeplink/../victim.txt") end,
            content_write = function(write) write(CONTENT .. "/planted.txt", "x") end,
            content_append = function() io.open(CONTENT .. "/packaged.txt", "a+") end,
            content_remove = function() os.remove(CONTENT .. "/packaged.txt") end,
            lines = function() for l in io.lines("/etc/passwd") do end end,
            input = function() io.input("/etc/passwd") end,
            output = function() io.output(OUT .. "/out.txt") end,
            loadfile = function() assert(loadfile(OUT .. "/victim.lua")) end,
            dofile = function() dofile(OUT .. "/victim.lua") end,
            require = function() package.path = OUT .. "/?.lua"; require("victim") end,
            zero_byte = function(write) write(DATA .. "/a.txt\0/../../../outside/z.txt", "x") end,
            md5file = function() Tessel.Util.md5file(OUT .. "/victim.txt") end,
            file_text = function() Tessel.Util.GetFileText("/etc/passwd") end,
            write_bytes = function() Tessel.Util.WriteBytes(OUT .. "/bytes.bin", "x") end,
            delete_file = function() Tessel.Util.DeleteFile(OUT .. "/victim.txt") end,
            delete_dir = function() Tessel.Util.DeleteDirectory(OUT .. "/deep", true) end,
            have_dir = function() Tessel.Util.HaveDirectory("/etc") end,
            texture = function() Tessel.Util.LoadTexture2D("../outside/victim.txt") end,
            clip = function() Tessel.Engine.AudioClip.Load(OUT .. "/victim.txt") end,
            recorded = function() AppUpdateAndDownloader.ReadRecordedList(OUT .. "/victim.txt") end,
            share = function() ShareControllerScript.New():ShareToAll("look", OUT .. "/victim.txt") end,
            bundle = function() Tessel.Engine.Content.AssetBundle.LoadFromFile(OUT .. "/victim.txt") end,
            -- bytes that are not UTF-8 would name another file once written out as text
            raw_util = function() Tessel.Util.WriteBytes(DATA .. "/raw\255.bin", "x") end,
            raw_md5 = function() Tessel.Util.md5file(DATA .. "/raw\255.bin") end,
            raw_io = function() io.open(DATA .. "/raw\255.txt", "w") end,
            -- reflection from a type object, and the state's own objects
            reflection = function()
              local S = Tessel.LuaHelper.GetType("Tessel.Util"):GetMethod("md5").ReturnType
              S.Assembly:GetType("System.IO.File"):GetMethod("ReadAllText", { S }):Invoke(nil, { OUT .. "/victim.txt" })
            end,
            type_members = function() return Tessel.LuaHelper.GetType("Tessel.Util").Assembly:GetType("System.IO.File") end,
            state_limit = function() Tessel.LuaManager.Instance.Lua.MemoryLimit = 1 << 40 end,
            state_places = function() return Tessel.LuaManager.Instance.Lua.FilePlaces.Places end,
            loader_paths = function() local l = Tessel.LuaManager.Instance.Loader; l.BundleMode = false; l:AddSearchPath(OUT) end,
            -- stores and paths made over folders of the script's choosing
            prefs = function() local p = Tessel.Engine.PreferenceStore.New(OUT); p:SetString("k", "v"); p:Save() end,
            paths = function() Tessel.Engine.AppPaths.New(OUT .. "/p", OUT .. "/a", OUT .. "/c", OUT):EnsureWritable() end,
            under_root = function() Tessel.Engine.AppPaths.UnderRoot(OUT .. "/r"):EnsureWritable() end,
            own_paths = function() Tessel.Engine.GameEngine.Current.Paths:EnsureWritable() end,
            """);
        // Fragments of the messages, not whole texts. Where the path as written differs from the
        // place it leads to, the message adds "(that is '...')" with the resolved path, so the
        // link cases check that the link was followed. The last entries expect missing members
        // instead: there the type or method is absent from what scripts can reach, and no path is
        // ever checked.
        var expected = new Dictionary<string, string>
        {
            ["passwd"] = "'/etc/passwd' is outside the game's folders",
            ["dotdot_write"] = "/sub/../../outside/escape.txt' (that is '" + _outside + "/escape.txt') is outside",
            ["remove_outside"] = "outside/victim.txt' is outside the game's folders: scripts may write only",
            ["rename_out"] = "outside/moved.txt' is outside",
            ["rename_in"] = "outside/victim.txt' is outside",
            ["link_read"] = "(that is '" + _outside + "/victim.txt') is outside",
            ["link_write"] = "(that is '" + _outside + "/planted.txt') is outside",
            ["file_link"] = "(that is '" + _outside + "/victim.txt') is outside",
            ["link_dotdot"] = "(that is '" + _outside + "/victim.txt') is outside",
            ["content_write"] = "planted.txt' is in the game's content, which is read-only",
            ["content_append"] = "packaged.txt' is in the game's content, which is read-only",
            ["content_remove"] = "packaged.txt' is in the game's content, which is read-only",
            ["lines"] = "'/etc/passwd' is outside",
            ["input"] = "'/etc/passwd' is outside",
            ["output"] = "outside/out.txt' is outside",
            ["loadfile"] = "victim.lua' is outside",
            ["dofile"] = "victim.lua' is outside",
            // a module outside is not found: package.searchpath counts files outside as missing
            ["require"] = "no file '" + _outside + "/victim.lua'",
            ["zero_byte"] = "a file name with a zero byte is refused",
            ["md5file"] = "victim.txt' is outside",
            ["file_text"] = "'/etc/passwd' is outside",
            ["write_bytes"] = "bytes.bin' is outside",
            ["delete_file"] = "victim.txt' is outside",
            ["delete_dir"] = "deep' is outside",
            ["have_dir"] = "'/etc' is outside",
            ["texture"] = "victim.txt') is outside",
            ["recorded"] = "UnauthorizedAccessException: '" + _outside + "/victim.txt' is outside",
            ["share"] = "UnauthorizedAccessException: '" + _outside + "/victim.txt' is outside",
            ["clip"] = "UnauthorizedAccessException: '" + _outside + "/victim.txt' is outside",
            ["bundle"] = "UnauthorizedAccessException: '" + _outside + "/victim.txt' is outside",
            ["raw_util"] = "a file name that is not UTF-8 text is refused",
            ["raw_md5"] = "a file name that is not UTF-8 text is refused",
            ["raw_io"] = "a file name that is not UTF-8 text is refused",
            ["reflection"] = "attempt to call a nil value (method 'GetMethod')",
            ["type_members"] = "attempt to index GetType on a nil value",
            ["state_limit"] = "MemoryLimit",
            ["state_places"] = "attempt to index Places on a nil value",
            ["loader_paths"] = "BundleMode",
            ["prefs"] = "PreferenceStore has no member 'New'",
            ["paths"] = "AppPaths has no member 'New'",
            ["under_root"] = "AppPaths has no member 'UnderRoot'",
            ["own_paths"] = "attempt to call a nil value (method 'EnsureWritable')",
        };
        // Compares the names in both directions, so a case without an expectation fails just as an
        // expectation without a case does. Sorting is needed because the Lua table has no fixed
        // order.
        Assert.Equal(expected.Keys.Order(), r.Keys.Order());
        foreach (var (name, text) in expected)
        {
            Assert.True(r[name].Contains(text), $"{name}: {r[name]}");
            Assert.StartsWith("Comm/Main.lua:", r[name]); // where the script asked
        }
        // Nothing was read, planted, moved or removed outside the game, nor planted in its content.
        Assert.Equal(["deep", "victim.lua", "victim.txt"], Directory.GetFileSystemEntries(_outside).Select(Path.GetFileName).Order());
        Assert.Equal("secret", File.ReadAllText(Path.Combine(_outside, "victim.txt")));
        // The wildcard catches a file under any spelling: written out as text, the byte 255 would
        // have become some other character in the name.
        Assert.Empty(Directory.GetFileSystemEntries(_data, "raw*"));
        Assert.False(File.Exists(Path.Combine(_content, "planted.txt")));
        Assert.Equal("from the content", File.ReadAllText(Path.Combine(_content, "packaged.txt")));
        // Would be true if loadfile, dofile or require had got as far as running victim.lua.
        Assert.Null(_f.Global("escaped"));
    }

    /// <summary>
    /// The counterpart to the refusals: inside the game's folders the functions keep Lua's usual
    /// manners. A missing file gives nil and a message rather than an error, and only an invalid
    /// mode raises.
    /// </summary>
    [Fact]
    public void TheGamesOwnFoldersStillWorkForReadingAndWriting()
    {
        // A decoy for the `dofile` case. Requiring this empty file would give true, while the data
        // folder's mod.lua returns its first argument, the module name "mod".
        File.WriteAllText(Path.Combine(_outside, "mod.lua"), "");
        // Cases keep to file names of their own because they share one state and run in no fixed
        // order; io_default also sets the output back to stdout for whatever runs after it. In
        // `data`, "one\ntwo" followed by "\nthree" holds two line breaks, which is the 2 that gsub
        // returns as its second result. The temporary name must start with the cache folder and a
        // slash, so it can be written, read and removed like any other file there.
        var r = RunCases("""
            data = function(write, read)
              write(DATA .. "/save.txt", "one\ntwo")
              assert(read(DATA .. "/save.txt") == "one\ntwo")
              local n = 0; for l in io.lines(DATA .. "/save.txt") do n = n + 1 end; assert(n == 2)
              local f = assert(io.open(DATA .. "/save.txt", "a")); f:write("\nthree"); f:close()
              assert(select(2, read(DATA .. "/save.txt"):gsub("\n", "")) == 2)
              assert(os.rename(DATA .. "/save.txt", DATA .. "/kept.txt"))
              assert(os.remove(DATA .. "/kept.txt"))
              assert(io.open(DATA .. "/kept.txt") == nil)
            end,
            missing = function()
              local f, err = io.open(DATA .. "/none.txt")
              assert(f == nil and err:find("none.txt: No such file", 1, true), err)
            end,
            cache = function(write, read) write(CACHE .. "/c.bin", "\0\1\2"); assert(read(CACHE .. "/c.bin") == "\0\1\2") end,
            content = function(_, read) assert(read(CONTENT .. "/packaged.txt") == "from the content") end,
            tmpname = function(write, read)
              local name = os.tmpname()
              assert(name:sub(1, #CACHE + 1) == CACHE .. "/", name)
              write(name, "t"); assert(read(name) == "t"); assert(os.remove(name))
            end,
            -- removing a link inside the data folder takes the link, not what it points to
            remove_link = function() assert(os.remove(DATA .. "/filelink.txt")) end,
            delete_dir_link = function() Tessel.Util.DeleteDirectory(DATA .. "/deeplink", true) end,
            dofile = function(write)
              write(DATA .. "/mod.lua", "return ...")
              assert(dofile(DATA .. "/mod.lua") == nil)
              assert(loadfile(DATA .. "/mod.lua")(7) == 7)
              package.path = DATA .. "/?.lua"
              assert(require("mod") == "mod")
            end,
            io_default = function(write)
              write(DATA .. "/in.txt", "x")
              io.input(DATA .. "/in.txt"); assert(io.read("a") == "x"); io.input():close()
              io.output(DATA .. "/o.txt"); io.write("y"); io.output():close(); io.output(io.stdout)
            end,
            util = function()
              Tessel.Util.WriteBytes(DATA .. "/sub/u.bin", "abc")
              assert(Tessel.Util.md5file(DATA .. "/sub/u.bin") == "900150983cd24fb0d6963f7d28e17f72")
              assert(Tessel.Util.GetFileText(DATA .. "/sub/u.bin") == "abc")
              -- a file's bytes come back as they are (a saved binary value), a UTF-8 byte order mark left out
              Tessel.Util.WriteBytes(DATA .. "/sub/raw.bin", "\255\0\1x\239\187\191")
              assert(Tessel.Util.GetFileText(DATA .. "/sub/raw.bin") == "\255\0\1x\239\187\191")
              Tessel.Util.WriteBytes(DATA .. "/sub/bom.txt", "\239\187\191名字")
              assert(Tessel.Util.GetFileText(DATA .. "/sub/bom.txt") == "名字")
              assert(Tessel.Util.HaveDirectory(DATA .. "/sub"))
              Tessel.Util.DeleteDirectory(DATA .. "/sub", true)
              assert(not Tessel.Util.HaveDirectory(DATA .. "/sub"))
              assert(Tessel.Util.LoadTexture2D("none.png") == nil)
            end,
            searchpath = function(write)
              write(DATA .. "/found.lua", "")
              local f, err = package.searchpath("victim", OUT .. "/?.lua;" .. DATA .. "/?.txt")
              -- a file outside counts as missing: no script learns what exists there
              assert(f == nil and err == "no file '" .. OUT .. "/victim.lua'\n\tno file '" .. DATA .. "/victim.txt'", err)
              assert(package.searchpath("found", OUT .. "/?.lua;" .. DATA .. "/?.lua") == DATA .. "/found.lua")
            end,
            bad_mode = function() local ok, err = pcall(io.open, DATA .. "/x.txt", "q"); assert(not ok and err:find("invalid mode", 1, true), err) end,
            """);
        foreach (var (name, outcome) in r) Assert.True(outcome == "ok", $"{name}: {outcome}");
        // Guards against a lost case: two entries with the same name in the Lua table would
        // silently leave one, and the loop above would still pass.
        Assert.Equal(12, r.Count);
        // The targets of both removed links must still be there; only the links themselves may go.
        Assert.True(File.Exists(Path.Combine(_outside, "victim.txt")));
        Assert.True(File.Exists(Path.Combine(_outside, "deep", "kept.txt")));
        // Directory.Exists follows links, and the target folder still exists, so false here means
        // that the link is gone.
        Assert.False(Directory.Exists(Path.Combine(_data, "deeplink")));
        Assert.Equal("y", File.ReadAllText(Path.Combine(_data, "o.txt")));
    }

    // A script that starts a host of its own (its host closed and destroyed, a prepared one activated) gets one with
    // the same limits: the settings that lift them are not in its surface.
    [Fact]
    public void AScriptCannotStartAHostWithoutTheLimits()
    {
        // Main runs twice, once per host. The counter kept in the preferences is 1 in the first
        // run, which prepares the second host, and 2 in the second, which only logs and returns,
        // so no third host is started. The new object is inactive when the manager is added, so it
        // waits until the old state is closed and its object destroyed. The loop offers true to
        // fullStandardLibrary and 0 to the two limits.
        _f.WriteScripts(("Comm/Main.lua", """
            -- the engine's preferences outlive the state: the second host's Main only reports
            local P = Tessel.Engine.Preferences
            P.SetInt("restarted", P.GetInt("restarted", 0) + 1)
            if P.GetInt("restarted", 0) > 1 then
              Tessel.Engine.Log.Info("second host: execute " .. tostring(os.execute) .. ", read " .. tostring(pcall(io.open, "/etc/passwd")))
              return
            end
            local go = Tessel.Engine.SceneObject.New("second host")
            go:SetActive(false)
            local m = go:AddComponent(Tessel.LuaManager)
            for _, field in ipairs({ "fullStandardLibrary", "scriptTimeLimit", "memoryLimit" }) do
              local ok, err = pcall(function() m[field] = field == "fullStandardLibrary" or 0 end)
              Tessel.Engine.Log.Info("set " .. field .. ": " .. tostring(err))
            end
            local old = Tessel.LuaManager.Instance
            old:Close()
            Tessel.Engine.EngineObject.DestroyNow(old.SceneObject)
            go:SetActive(true)
            """));
        _ = _f.Lua;
        // Gives the newly activated host frames in which to start and run its Main before the log
        // is read.
        _f.Host.Run(2);
        var lines = _f.Messages.Select(m => m.Text).ToList();
        foreach (var field in new[] { "fullStandardLibrary", "scriptTimeLimit", "memoryLimit" })
            Assert.Contains(lines, t => t.StartsWith($"set {field}: ", StringComparison.Ordinal) && t.Contains($"LuaManager has no field or property {field}", StringComparison.Ordinal));
        // os.execute is nil, and pcall gives false because opening the path raises. tostring uses
        // only its first argument, so the error text stays out of the line.
        Assert.Contains("second host: execute nil, read false", lines);
        // By now Instance is the second manager, so these two checks look at its state from C# as
        // well, independently of what its script reported.
        Assert.True(LuaManager.Instance.Lua!.FilePlaces != null, "the second host is confined");
        Assert.True(LuaManager.Instance.Lua!.ScriptTimeLimit > TimeSpan.Zero, "and watched");
    }

    // What a script reaches through upvalues and the registry leads to no unchecked loader or file function.
    [Fact]
    public void NoUpvalueOrRegistryEntryLeadsBackToTheUncheckedFunctions()
    {
        // `try` calls a function with three argument shapes, matching a loader, a loader with an
        // extra flag and an opener with a mode, and then walks into its upvalues, so a wrapped
        // original is tested under a name like "open^f". A hit is an open file that reads
        // "secret", or a returned chunk that sets `escaped` when run; the global is cleared
        // afterwards so that one hit does not mark the next function. `seen` ends cycles between
        // functions, and os.exit is left out because calling it would end the process.
        var r = RunCases("""
            reach = function()
              local seen, hits = {}, {}
              local function try(f, name)
                if type(f) ~= "function" or seen[f] or f == io.write or f == print then return end
                seen[f] = true
                for _, args in ipairs({ { OUT .. "/victim.lua" }, { OUT .. "/victim.lua", false }, { OUT .. "/victim.txt", "r" } }) do
                  local ok, a = pcall(f, table.unpack(args))
                  local leaked = ok and io.type(a) == "file" and a:read("a") == "secret"
                  if ok and type(a) == "function" then pcall(a); leaked = escaped; escaped = nil end
                  if leaked then hits[#hits + 1] = tostring(name) end
                end
                for u = 1, 16 do
                  local n, v = debug.getupvalue(f, u)
                  if n == nil then break end
                  try(v, tostring(name) .. "^" .. n)
                end
              end
              for k, f in pairs(io) do try(f, k) end
              for k, f in pairs(os) do if f ~= os.exit then try(f, k) end end
              try(loadfile); try(dofile); try(load); try(require)
              for _, f in ipairs(package.searchers) do try(f) end
              for k, v in pairs(debug.getregistry()) do
                if type(v) == "table" then for j, w in pairs(v) do if w ~= os.exit then try(w, tostring(k) .. "." .. tostring(j)) end end end
              end
              assert(#hits == 0, table.concat(hits, " "))
            end,
            """);
        // On failure the outcome lists the names of the functions that got through.
        Assert.True(r["reach"] == "ok", r["reach"]);
    }

    [Fact]
    public void TheAuthorsToolReachesTheWholeFileSystem()
    {
        using var work = new WorkDirectory("tessel-lua-files-");
        // Lies outside the tool's own working directory, so the script's write and removal both
        // leave the folder it was started in.
        var outside = Path.Combine(_outside, "tool.txt");
        work.Write("script.lua", $$"""
            local f = assert(io.open({{Lua(outside)}}, "w")); f:write("made"); f:close()
            assert(io.open("/etc/passwd")):close()
            assert(os.remove({{Lua(outside)}}))
            print("done")
            """);
        var r = TesselCli.Run(work.Path, ["lua", "script.lua"], "", null);
        // Checked before the output, so that a failing script shows its error text and not just a
        // missing "done".
        Assert.True(r.Code == 0, r.Err);
        Assert.Equal("done\n", r.Out);
    }

    // The asset loaders report a refused url through their failure callbacks (they never throw), with the reason logged.
    [Fact]
    public void AssetLoadsFromOutsideTheGamesFoldersFail()
    {
        // The allowed neighbour of the refused loads: without a load that succeeds, a loader that
        // failed on everything would pass too.
        File.WriteAllText(Path.Combine(_data, "note.txt"), "mine");
        _f.WriteScripts(("Comm/Main.lua", $$"""
            DATA, OUT = {{Lua(_data)}}, {{Lua(_outside)}}
            outcome = {}
            local res = ResManager.Instance
            local function load(key, url, place)
              res:LoadAsset(ResManager.Asset.New(url, AssetType.Text, place, false),
                function(a) outcome[key] = "loaded " .. a.text end, function(a) outcome[key] = "failed" end)
            end
            load("mine", "note.txt", AssetPath.PersistentData)
            load("dotdot", "../outside/victim.txt", AssetPath.PersistentData)
            load("link", "link/victim.txt", AssetPath.PersistentData)
            load("content", "../outside/victim.txt", AssetPath.StreamingAssets)
            res:LoadTexture2DFromStreamingAsset("../outside/victim.txt", function() outcome.texture = "loaded" end, true, true,
              function(v) outcome.texture = "failed" end)
            local web = Tessel.Engine.Web.WebRequest.Get("file://" .. OUT .. "/victim.txt")
            local mine = Tessel.Engine.Web.WebRequest.Get("file://" .. DATA .. "/note.txt")
            coroutine.start(function()
              coroutine.waitfor(web)
              coroutine.waitfor(mine)
              outcome.web = (web.Error or "") .. "|" .. tostring(web.Text)
              outcome.webmine = mine.Text
            end)
            """));
        _ = _f.Lua;
        using var outcome = (LuaTable)_f.Global("outcome")!;
        // Seven keys are awaited: mine, dotdot, link, content, texture, web and webmine. The
        // handle refers to the live Lua table, so re-reading it shows entries added by callbacks
        // in later frames. On a timeout, the message lists the ones that did arrive.
        Assert.True(Resources.Frames.RunUntil(_f.Host, () => outcome.ToList().Count == 7), string.Join(",", outcome.ToList()));
        Assert.Equal("mine", outcome["webmine"]);
        // The script joins error and body with "|", so a refused request starts with its reason.
        // The url names the outside file directly, so the message has no "(that is" part.
        Assert.StartsWith("'" + _outside + "/victim.txt' is outside the game's folders", (string)outcome["web"]!);
        // The body must not come along with the error.
        Assert.DoesNotContain("secret", (string)outcome["web"]!);
        Assert.Equal("loaded mine", outcome["mine"]);
        foreach (var key in new[] { "dotdot", "link", "content", "texture" }) Assert.Equal("failed", outcome[key]);
        // The callbacks say only that a load failed, so the reason is looked for in the log. The
        // bracket before "is outside" belongs to the resolved path, shown because these urls lead
        // out through ".." or a link.
        Assert.Contains(_f.Errors, e => e.Text.Contains("victim.txt') is outside the game's folders", StringComparison.Ordinal));
    }

    /// <summary>
    /// Parts are taken from left to right, and a link is replaced by its target before the next
    /// part applies. So deeplink/../victim.txt becomes outside/deep, then outside, then
    /// outside/victim.txt. A part that does not exist is no error: "missing" is kept as a plain
    /// name and dropped again by "..", leaving x.
    /// </summary>
    [Theory]
    [InlineData("a/./b/../c", "a/c")]
    [InlineData("a//c/", "a/c")]
    [InlineData("link/victim.txt", "../outside/victim.txt")]
    [InlineData("deeplink/../victim.txt", "../outside/victim.txt")]
    [InlineData("missing/../x", "x")]
    public void ResolvingFollowsLinksPartByPart(string relative, string expected)
    {
        var got = FilePlaces.Resolve(Path.Combine(_data, relative));
        // GetFullPath only tidies the text and follows no links, so the expected column names
        // final places, and the comparison relies on _data having no link in its own path.
        Assert.Equal(Path.GetFullPath(Path.Combine(_data, expected)), got);
    }

    [Fact]
    public void ALoopOfLinksIsRefused()
    {
        // A link may be made before its target exists, so the pair can be built one after the
        // other and then point at each other.
        File.CreateSymbolicLink(Path.Combine(_data, "loop1"), Path.Combine(_data, "loop2"));
        File.CreateSymbolicLink(Path.Combine(_data, "loop2"), Path.Combine(_data, "loop1"));
        var places = LuaManager.GamePlaces(_f.Engine.Paths);
        // Following loop1 leads to loop2 and back without reaching a real folder, so the check has
        // to give up. It does so by returning false with a reason, not by throwing.
        Assert.False(places.TryCheck(Path.Combine(_data, "loop1", "x"), write: false, keepLast: false, out _, out var error));
        Assert.Contains("too many levels of symbolic links", error);
    }
}
