using System.Runtime.InteropServices;

namespace Zentrova.Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all. Raylib crashes when its window library finds no display, so the
/// game asks first and can say so in words.
/// </summary>
public static partial class DisplayCheck
{
    public const string NO_DISPLAY = "No display found: the game opens a window. Without a desktop, run it on a virtual display: xvfb-run -a dotnet run --project src/Zentrova";

    /// <summary>True when the window system answers; on Linux, when the X server named by DISPLAY accepts a connection.</summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // no X library: Raylib's window library could not open a window either
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
