using System.Runtime.InteropServices;

namespace Skarnvold.Engine.Raylib;

/// <summary>
/// Sizes Mesa's software rasteriser (llvmpipe) before the GL context exists. By default it starts
/// one thread per core. Half the cores, at most eight, costs a few percent less processor time a
/// frame and leaves cores to the game's own threads; four or fewer lost frame rate on a busy
/// machine. A value the user set stays.
/// Drivers other than llvmpipe ignore the variable.
/// </summary>
internal static partial class SoftwareRasteriser
{
    public const string ThreadsVariable = "LP_NUM_THREADS";

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>Rasteriser threads for a machine with this many cores.</summary>
    public static int ThreadsFor(int cores) => Math.Clamp(cores / 2, 1, 8);

    /// <summary>Sets the thread count unless the user did; says which applies.</summary>
    public static string Configure()
    {
        if (!OperatingSystem.IsLinux()) return "";
        if (Environment.GetEnvironmentVariable(ThreadsVariable) is { Length: > 0 } own)
            return $"software rasteriser threads: {own} (set by {ThreadsVariable})";
        int threads = ThreadsFor(Environment.ProcessorCount);
        // The native environment, not the runtime's copy: Mesa reads it with getenv.
        if (SetEnv(ThreadsVariable, threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 1) != 0)
            return "";
        Environment.SetEnvironmentVariable(ThreadsVariable, threads.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return $"software rasteriser threads: {threads} of {Environment.ProcessorCount} cores";
    }
}
