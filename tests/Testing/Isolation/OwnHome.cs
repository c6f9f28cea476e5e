using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Dravo.Testing.Isolation;

/// <summary>
/// Gives the test process a home of its own before any test code runs: HOME and the data, settings, state and
/// cache folders point into a fresh temporary folder, both for .NET and for the native libraries of the process
/// (the window, audio and font libraries read the C environment), and so for every program a test starts. Whatever a
/// default path writes (settings, the analytics file, notifications, the built-in server's database) lands
/// there, never in the real user's folders. The folder goes when the process ends.
/// </summary>
/// <remarks>Compiled into every test project (see Directory.Build.props), not into the shared helpers library.</remarks>
internal static class OwnHome
{
    /// <summary>The process's home folder.</summary>
    public static string Folder { get; private set; } = "";

#pragma warning disable CA2255 // A test assembly's set-up, not a library's: it must come before any test touches a default path.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Enter()
    {
        Folder = Directory.CreateTempSubdirectory("dravo-test-home-").FullName;
        Set("HOME", Folder);
        Set("XDG_DATA_HOME", Path.Combine(Folder, ".local", "share"));
        Set("XDG_CONFIG_HOME", Path.Combine(Folder, ".config"));
        Set("XDG_STATE_HOME", Path.Combine(Folder, ".local", "state"));
        Set("XDG_CACHE_HOME", Path.Combine(Folder, ".cache"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Leave();
    }

    private static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        // .NET keeps its own copy of the environment; native code reads the C library's.
        if (OperatingSystem.IsLinux()) _ = setenv(name, value, 1);
    }

    private static void Leave()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A child that outlived its test still holds a file; the temporary folder is the system's to clear.
        }
    }

    [DllImport("libc.so.6")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
