using System.Runtime.InteropServices;

namespace Skarnvold.Engine.Raylib;

/// <summary>
/// Checks that an X display can be reached before the window library tries: when it cannot
/// initialise it crashes the process instead of failing, so the game could not say why.
/// </summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can be opened, else the reason.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "no display (DISPLAY is not set)";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"the display '{Environment.GetEnvironmentVariable("DISPLAY")}' does not answer";
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }
}
