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

    /// <summary>
    /// Null when a window can be opened, else the reason. The probe's connection stays open in
    /// <paramref name="held"/> until <see cref="Release"/>: an X server resets when its last client
    /// leaves, and a window opened during that reset fails.
    /// </summary>
    public static string? Problem(out IntPtr held)
    {
        held = IntPtr.Zero;
        if (!OperatingSystem.IsLinux()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "no display (DISPLAY is not set)";
        try
        {
            held = XOpenDisplay(IntPtr.Zero);
            if (held == IntPtr.Zero) return $"the display '{Environment.GetEnvironmentVariable("DISPLAY")}' does not answer";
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

    public static void Release(ref IntPtr held)
    {
        if (held == IntPtr.Zero) return;
        try { XCloseDisplay(held); }
        catch (DllNotFoundException) { }
        held = IntPtr.Zero;
    }
}
