using System.Runtime.InteropServices;
using System.Text;
using Tessel.Lua.Binding;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua;

// File access of a state that runs scripts from elsewhere: only the folders of its FilePlaces.
public sealed unsafe partial class LuaState
{
    // The library's own functions, called after the check; kept here only, so no script reaches them.
    enum Confined { Open, Lines, Input, Output, Remove, Rename, TmpName, LoadFile, SearchPath }
    static readonly (string Table, string Name, Confined Kind)[] s_confined =
    [
        ("io", "open", Confined.Open), ("io", "lines", Confined.Lines), ("io", "input", Confined.Input),
        ("io", "output", Confined.Output), ("os", "remove", Confined.Remove), ("os", "rename", Confined.Rename),
    ];
    static readonly IntPtr[] s_original = new IntPtr[s_confined.Length];

    static readonly UTF8Encoding s_strictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>The folders the state's scripts may touch; null while file access is not confined.</summary>
    public FilePlaces? FilePlaces { get; private set; }

    /// <summary>
    /// Confines file access to <paramref name="places"/>: <c>io.open</c>, <c>io.lines</c>, <c>io.input</c>,
    /// <c>io.output</c>, <c>os.remove</c>, <c>os.rename</c>, <c>loadfile</c>, <c>dofile</c> and <c>require</c> of
    /// files take only paths inside them (writes only in writable ones), and anything else is a Lua error naming
    /// the path; <c>os.tmpname</c> makes its file in <see cref="Lua.FilePlaces.TemporaryFolder"/>. Also leaves out
    /// process spawning and native loading (<see cref="RemoveProcessAndNativeLoading"/>) when that has not run.
    /// </summary>
    public void ConfineFiles(FilePlaces places)
    {
        ArgumentNullException.ThrowIfNull(places);
        var L = Handle;
        if (FilePlaces != null) { FilePlaces = places; return; }
        if (!TextChunksOnly) RemoveProcessAndNativeLoading();
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, RefInternal);
        lua_createtable(L, 0, 8);
        for (int i = 0; i < s_confined.Length; i++)
        {
            var (table, name, kind) = s_confined[i];
            lua_rawgeti(L, RegistryIndex, GlobalsRef);
            PushString(L, table);
            lua_rawget(L, -2);
            PushString(L, name);
            lua_rawget(L, -2);
            var f = lua_tocfunction(L, -1);
            if (f == null) throw new InvalidOperationException($"The state's {table}.{name} is not the library's own.");
            s_original[i] = (IntPtr)f;
            Pop(L, 3);
            PushConfined(L, name, kind);
        }
        PushConfined(L, "tmpname", Confined.TmpName);
        PushConfined(L, "loadfile", Confined.LoadFile);
        PushConfined(L, "searchpath", Confined.SearchPath);
        fixed (byte* k = "confined\0"u8) lua_setfield(L, -2, k);
        lua_settop(L, top);
        FilePlaces = places;
        RunInternal("confine");
    }

    void PushConfined(IntPtr L, string name, Confined kind)
    {
        PushString(L, name);
        lua_pushinteger(L, (long)kind);
        lua_pushcclosure(L, &ConfinedCall, 1);
        lua_rawset(L, -3);
    }

    [UnmanagedCallersOnly]
    static int ConfinedCall(IntPtr L)
    {
        int memGuard = LuaMemory.EnterManaged(L);
        try
        {
            var s = From(L);
            try { return s.CallConfined(L, (Confined)lua_tointegerx(L, UpvalueIndex(1), null)); }
            catch (Exception e) { return s.Raise(L, e); }
        }
        finally { LuaMemory.Leave(L, memGuard); }
    }

    int CallConfined(IntPtr L, Confined kind)
    {
        var places = FilePlaces ?? throw new LuaBindingException("file access is closed");
        switch (kind)
        {
            case Confined.TmpName: return TmpName(L, places);
            case Confined.LoadFile: return LoadFileChecked(L, places);
            case Confined.SearchPath: return SearchPath(L, places);
            case Confined.Open:
                var mode = lua_type(L, 2) == TString ? ArgString(L, 2) : "r";
                CheckArg(L, 1, places, write: mode.AsSpan().IndexOfAny("wa+") >= 0, keepLast: false);
                break;
            case Confined.Lines: case Confined.Input: CheckArg(L, 1, places, write: false, keepLast: false); break;
            case Confined.Output: CheckArg(L, 1, places, write: true, keepLast: false); break;
            case Confined.Remove: CheckArg(L, 1, places, write: true, keepLast: true); break;
            case Confined.Rename:
                CheckArg(L, 1, places, write: true, keepLast: true);
                CheckArg(L, 2, places, write: true, keepLast: true);
                break;
        }
        // The library's function does the work on the checked path; its own errors (a bad mode) stay inside the pcall.
        int n = lua_gettop(L);
        lua_pushcclosure(L, (delegate* unmanaged<IntPtr, int>)s_original[(int)kind], 0);
        lua_rotate(L, 1, 1);
        if (PCall(L, n, MultiReturn, 0) != StatusOk)
        {
            string message = ToStringValue(L, -1) ?? "file operation failed";
            lua_settop(L, 0);
            return Raise(L, message);
        }
        return lua_gettop(L);
    }

    // A file name argument (a string, or a number as Lua takes it) replaced by its checked, resolved form.
    void CheckArg(IntPtr L, int idx, FilePlaces places, bool write, bool keepLast)
    {
        int t = lua_type(L, idx);
        if (t != TString && t != TNumber) return; // the library reports the wrong type itself, or uses its default file
        var path = StrictString(L, idx);
        var resolved = places.Check(path, write, keepLast);
        PushString(L, resolved);
        lua_copy(L, -1, idx);
        Pop(L, 1);
    }

    static string StrictString(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        try { return s_strictUtf8.GetString(p, (int)len); }
        catch (DecoderFallbackException) { throw new LuaBindingException("a file name that is not UTF-8 text is refused"); }
    }

    int TmpName(IntPtr L, FilePlaces places)
    {
        var folder = places.TemporaryFolder ?? throw new LuaBindingException("unable to generate a unique filename: the game has no temporary folder");
        Directory.CreateDirectory(folder);
        for (int attempt = 0; ; attempt++)
        {
            var name = Path.Join(folder, "lua_" + Path.GetRandomFileName());
            try
            {
                using (new FileStream(name, FileMode.CreateNew, FileAccess.Write)) { }
                PushString(L, name);
                return 1;
            }
            catch (IOException) when (attempt < 8 && File.Exists(name)) { }
        }
    }

    // package.searchpath(name, path [, sep [, rep]]): the first file of the templates that is inside the game's
    // folders and readable; a file elsewhere counts as missing, so no script learns what exists outside.
    int SearchPath(IntPtr L, FilePlaces places)
    {
        if (lua_type(L, 1) != TString && lua_type(L, 1) != TNumber) throw new LuaBindingException("bad argument #1 to 'searchpath' (string expected)");
        if (lua_type(L, 2) != TString && lua_type(L, 2) != TNumber) throw new LuaBindingException("bad argument #2 to 'searchpath' (string expected)");
        string name = StrictString(L, 1), path = StrictString(L, 2);
        string sep = lua_type(L, 3) > TNil ? StrictString(L, 3) : ".";
        string rep = lua_type(L, 4) > TNil ? StrictString(L, 4) : "/";
        if (sep.Length > 0) name = name.Replace(sep, rep);
        var tried = new StringBuilder();
        foreach (var template in path.Split(';'))
        {
            if (template.Length == 0) continue;
            var file = template.Replace("?", name);
            if (places.TryCheck(file, write: false, keepLast: false, out var resolved, out _) && Readable(resolved))
            {
                PushString(L, file);
                return 1;
            }
            tried.Append(tried.Length == 0 ? "no file '" : "\n\tno file '").Append(file).Append('\'');
        }
        lua_pushnil(L);
        PushString(L, tried.ToString());
        return 2;
    }

    // A regular file that opens for reading (a pipe would block the open).
    static bool Readable(string path)
    {
        try
        {
            if (!File.Exists(path) || Engine.FileKind.NotRegular(path) != null) return false;
            using var _ = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    // loadfile(filename or nil, hasenv, env): Lua text only, from a checked file; nil and the message when it cannot be read.
    int LoadFileChecked(IntPtr L, FilePlaces places)
    {
        bool hasEnv = lua_toboolean(L, 2) != 0;
        lua_settop(L, 3);
        byte[]? file = null;
        if (lua_type(L, 1) == TString)
            file = Encoding.UTF8.GetBytes(places.Check(StrictString(L, 1), write: false) + "\0");
        int status;
        fixed (byte* mode = "t\0"u8)
        fixed (byte* f = file)
            status = luaL_loadfilex(L, f, mode);
        if (status != StatusOk)
        {
            lua_pushnil(L);
            lua_rotate(L, -2, 1);
            return 2;
        }
        if (hasEnv)
        {
            lua_pushvalue(L, 3);
            if (lua_setupvalue(L, -2, 1) == null) Pop(L, 1);
        }
        return 1;
    }
}
