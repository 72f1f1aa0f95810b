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
        // Freed small blocks kept for reuse, one list per size class (16, 32, ... 256 bytes); the first word of a
        // waiting block points to the next one.
        public fixed long FreeHead[SizeClasses];
        public fixed int FreeCount[SizeClasses];
    }

    // Lua makes and drops small objects all the time (a vector is a table and its node array); reusing their blocks
    // here skips the C library's malloc and free, which cost more than the rest of making such a table.
    const int SizeClasses = 16, ClassBytes = 16, MaxSmall = SizeClasses * ClassBytes;
    const int MaxWaitingPerClass = 2048;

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
        if (info == null) return;
        for (int c = 0; c < SizeClasses; c++)
        {
            var p = (void*)info->FreeHead[c];
            while (p != null)
            {
                var next = *(void**)p;
                FreeBlock(p);
                p = next;
            }
        }
        NativeMemory.Free(info);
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

    /// <summary>True when the state of <paramref name="L"/> holds more than its limit (C# pushes are let through).</summary>
    public static bool IsOverLimit(IntPtr L)
    {
        var info = Of(L);
        return info != null && info->Used > info->Limit;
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
            if (ptr != null) Release(info, ptr, old);
            info->Used -= old;
            return null;
        }
        long grow = (long)nsize - old;
        if (grow > 0 && info->Used + grow > info->Limit && info->Protected != 0)
        {
            info->Refused++;
            return null; // Lua collects and, still short, raises "not enough memory"
        }
        void* p;
        if (ptr == null) p = Take(info, (long)nsize);
        else if ((long)nsize <= MaxSmall && old <= MaxSmall && ClassOf((long)nsize) == ClassOf(old)) p = ptr;
        else if ((long)nsize > MaxSmall && old > MaxSmall) p = ReallocBlock(ptr, nsize);
        else
        {
            p = Take(info, (long)nsize);
            if (p != null)
            {
                Buffer.MemoryCopy(ptr, p, (long)nsize, Math.Min(old, (long)nsize));
                Release(info, ptr, old);
            }
            // A block that cannot shrink stays as it is: Lua does not expect a shrink to fail.
            else if ((long)nsize < old) p = ptr;
        }
        if (p != null) info->Used += grow;
        return p;
    }

    static int ClassOf(long size) => (int)((size + ClassBytes - 1) / ClassBytes) - 1;

    static void* Take(Info* info, long size)
    {
        if (size > MaxSmall) return ReallocBlock(null, (nuint)size);
        int c = ClassOf(size);
        var p = (void*)info->FreeHead[c];
        if (p == null) return ReallocBlock(null, (nuint)((c + 1) * ClassBytes));
        info->FreeHead[c] = (long)*(void**)p;
        info->FreeCount[c]--;
        return p;
    }

    static void Release(Info* info, void* p, long size)
    {
        int c = size <= MaxSmall ? ClassOf(size) : -1;
        if (c < 0 || info->FreeCount[c] >= MaxWaitingPerClass) { FreeBlock(p); return; }
        *(void**)p = (void*)info->FreeHead[c];
        info->FreeHead[c] = (long)p;
        info->FreeCount[c]++;
    }

    // A big block may take long to copy: that one goes the normal way, so it never holds up a collection.
    // A big block may take long to copy: that one goes the normal way, so it never holds up a collection.
    static void* ReallocBlock(void* ptr, nuint size)
    {
        if (s_realloc != null && size < (1 << 20)) return s_realloc(ptr, size);
        // NativeMemory throws where the C library returns null; an exception here would end the process.
        try { return NativeMemory.Realloc(ptr, size); }
        catch (OutOfMemoryException) { return null; }
    }

    static void FreeBlock(void* p)
    {
        if (s_free != null) s_free(p); else NativeMemory.Free(p);
    }
}
