using System.Runtime.InteropServices;

namespace GameShell.App.Tests.Support;

/// <summary>
/// Moves this test process's own windows to a private Xvfb display: the window tests of other assemblies click
/// with xdotool on the shared display at the same time, and with no window manager a window of ours opened
/// there would lie on top of theirs and take their clicks. The native environment is what the window library
/// reads, so the variable is set there (the runtime's own copy does not reach it).
/// </summary>
internal static class InProcessDisplay
{
    private static readonly Lazy<PrivateDisplay> Display = new(Move);

    /// <summary>Makes sure windows opened from now on go to the private display; safe to call from any test.</summary>
    public static void Ensure() => _ = Display.Value;

    private static PrivateDisplay Move()
    {
        var display = new PrivateDisplay();
        if (display.Name.Length > 0 && SetEnv("DISPLAY", display.Name, 1) == 0)
        {
            Environment.SetEnvironmentVariable("DISPLAY", display.Name);
        }

        AppDomain.CurrentDomain.ProcessExit += (_, _) => display.Dispose();
        return display;
    }

    [DllImport("libc", EntryPoint = "setenv", BestFitMapping = false, ThrowOnUnmappableChar = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
