using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua;

/// <summary>
/// The allocator of a Lua state: counts its bytes and refuses to go past the state's limit, so a script that
/// allocates without end gets the ordinary Lua error "not enough memory" instead of taking the process down.
/// </summary>
/// <remarks>
/// Lua raises a memory error by unwinding to the nearest protected call. That is only safe when no C# frame lies
/// in between: inside a C# function that Lua called, or in C# code pushing values outside any call, the unwind
/// would cross managed frames and kill the process. So an allocation past the limit is refused only while Lua runs
/// under a protected call, a resume or a load made from C#; elsewhere it is let through, and the first allocation
/// of the script after that fails instead. Every C# entry from Lua and every protected entry into Lua marks which
/// of the two holds.
/// </remarks>
internal static unsafe class LuaMemory
{
    const int Magic = 0x4D454D31; // "MEM1"

    [StructLayout(LayoutKind.Sequential)]
    internal struct Info
    {
        public long Used;
        public long Limit;
        public int Protected; // 1 while Lua code runs with no C# frame between it and a protected entry
        public int Marker;
        public long Refused;
        public int WarnOn;    // warn("@on") seen and not undone by warn("@off")
        public int WarnCont;  // in the middle of a message sent in pieces
    }

    /// <summary>Makes a state whose allocations are counted against <paramref name="limit"/> bytes.</summary>
    public static IntPtr NewState(long limit, out Info* info)
    {
        info = (Info*)NativeMemory.AllocZeroed((nuint)sizeof(Info));
        info->Limit = limit;
        info->Marker = Magic;
        var L = lua_newstate(&Alloc, info);
        if (L == 0) { NativeMemory.Free(info); info = null; return L; }
        // A state of our own allocator has no warning function: give it the one the lua program has (off at first).
        lua_setwarnf(L, &Warn, info);
        return L;
    }

    /// <summary>Frees the counters of a state after it was closed.</summary>
    public static void Free(Info* info)
    {
        if (info != null) NativeMemory.Free(info);
    }

    /// <summary>The counters of the state <paramref name="L"/> belongs to; null for a state with another allocator.</summary>
    public static Info* Of(IntPtr L)
    {
        void* ud;
        lua_getallocf(L, &ud);
        var info = (Info*)ud;
        return info != null && info->Marker == Magic ? info : null;
    }

    /// <summary>Marks that C# code runs now (a callback from Lua); returns what to restore.</summary>
    public static int EnterManaged(IntPtr L) => Set(L, 0);

    /// <summary>Marks that Lua runs protected below the caller (pcall, resume, load); returns what to restore.</summary>
    public static int EnterProtected(IntPtr L) => Set(L, 1);

    static int Set(IntPtr L, int value)
    {
        var info = Of(L);
        if (info == null) return -1;
        int was = info->Protected;
        info->Protected = value;
        return was;
    }

    /// <summary>Marks that C# code runs now, given the state's counters; returns what to restore.</summary>
    public static int EnterManaged(Info* info)
    {
        int was = info->Protected;
        info->Protected = 0;
        return was;
    }

    /// <summary>Puts back what <see cref="EnterManaged(Info*)"/> returned.</summary>
    public static void Leave(Info* info, int was) => info->Protected = was;

    /// <summary>Puts back what <see cref="EnterManaged(IntPtr)"/> or <see cref="EnterProtected"/> returned.</summary>
    public static void Leave(IntPtr L, int was)
    {
        if (was < 0) return;
        var info = Of(L);
        if (info != null) info->Protected = was;
    }

    // The C library's realloc and free, called without a GC transition: they are short, never call back, and Lua
    // allocates often enough that the transition showed in the figures. Elsewhere NativeMemory does the same work.
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, nuint, void*> s_realloc;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void> s_free;

    static LuaMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var libc = NativeLibrary.Load("libc.so.6");
            s_realloc = (delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, nuint, void*>)NativeLibrary.GetExport(libc, "realloc");
            s_free = (delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void>)NativeLibrary.GetExport(libc, "free");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_realloc = null;
            s_free = null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Warn(void* ud, byte* message, int toContinue)
    {
        var info = (Info*)ud;
        var text = Marshal.PtrToStringUTF8((IntPtr)message) ?? "";
        if (info->WarnCont == 0 && toContinue == 0 && text.StartsWith('@'))
        {
            // Control messages: "@on" and "@off"; others are ignored.
            if (text == "@on") info->WarnOn = 1;
            else if (text == "@off") info->WarnOn = 0;
            return;
        }
        if (info->WarnOn != 0)
        {
            try
            {
                if (info->WarnCont == 0) Console.Error.Write("Lua warning: ");
                Console.Error.Write(text);
                if (toContinue == 0) Console.Error.WriteLine();
            }
            catch (IOException) { }
        }
        info->WarnCont = toContinue;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void* Alloc(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var info = (Info*)ud;
        long old = ptr == null ? 0 : (long)osize; // without a block, osize tells the kind of object, not a size
        if (nsize == 0)
        {
            if (s_free != null) s_free(ptr); else NativeMemory.Free(ptr);
            info->Used -= old;
            return null;
        }
        long grow = (long)nsize - old;
        if (grow > 0 && info->Used + grow > info->Limit && info->Protected != 0)
        {
            info->Refused++;
            return null; // Lua collects and, still short, raises "not enough memory"
        }
        // A big block may take long to copy: that one goes the normal way, so it never holds up a collection.
        var p = s_realloc != null && nsize < (1 << 20) ? s_realloc(ptr, nsize) : NativeMemory.Realloc(ptr, nsize);
        if (p != null) info->Used += grow;
        return p;
    }
}
