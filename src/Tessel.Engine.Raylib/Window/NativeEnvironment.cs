using System.Runtime.InteropServices;

namespace Tessel.Engine.Raylib;

/// <summary>Sets environment variables that native libraries (GLFW, Mesa) read with getenv.</summary>
public static partial class NativeEnvironment
{
    // .NET keeps its own copy of the environment on Unix; native code only sees what libc holds.
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>Sets a variable for both managed and native readers of the environment.</summary>
    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows()) SetEnv(name, value, 1);
    }
}
