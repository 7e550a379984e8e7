using System.Diagnostics;

namespace Skarnvold.E2E.Tests.Cli;

/// <summary>Starts the built game executable and collects what it prints.</summary>
public static class GameProcess
{
    /// <summary>The game's built entry assembly, next to its project's output.</summary>
    public static string Dll
    {
        get
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory); // tests/X/bin/<cfg>/net10.0/
            string cfg = here.Parent!.Name;
            string root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));
            return Path.Combine(root, "src", "Skarnvold", "bin", cfg, here.Name, "Skarnvold.dll");
        }
    }

    public sealed record Result(int ExitCode, string Out, string Err, bool TimedOut);

    public static Result Run(IEnumerable<string> args, TimeSpan timeout, string? wrapper = null, IDictionary<string, string>? env = null)
    {
        var psi = wrapper is null
            ? new ProcessStartInfo("dotnet")
            : new ProcessStartInfo(wrapper);
        if (wrapper is not null)
        {
            foreach (var w in WrapperArgs(wrapper)) psi.ArgumentList.Add(w);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        if (env is not null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        bool done = p.WaitForExit(timeout);
        if (!done) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return new Result(done ? p.ExitCode : -1, stdout.Result, stderr.Result, !done);
    }

    // xvfb-run -a alone starts every search at display 99, so runs started together race for the
    // same number; a random starting point keeps parallel runs apart.
    private static string[] WrapperArgs(string wrapper) => wrapper == "xvfb-run"
        ? ["-a", "-n", Random.Shared.Next(100, 30000).ToString(), "-s", "-screen 0 1280x720x24"]
        : [];

    /// <summary>A fresh folder for a run's profile and log.</summary>
    public static string TempProfile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skarnvold-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, "profile.db");
    }
}
