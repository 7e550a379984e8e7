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
        var psi = StartInfo(args, wrapper, env, out var authFile);
        try
        {
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            bool done = p.WaitForExit(timeout);
            if (!done) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new Result(done ? p.ExitCode : -1, stdout.Result, stderr.Result, !done);
        }
        finally
        {
            if (authFile is not null) File.Delete(authFile);
        }
    }

    /// <summary>A copy of the game left running while the test does something else; disposing ends it.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _p;
        private readonly List<string> _lines = new();

        internal Running(ProcessStartInfo psi)
        {
            _p = Process.Start(psi)!;
            _p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add(e.Data); };
            _p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add(e.Data); };
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
        }

        public string Output { get { lock (_lines) return string.Join("\n", _lines); } }

        /// <summary>Polls the output for a line containing the text; false when the deadline passes or the game ends first.</summary>
        public bool WaitForLine(string text, TimeSpan timeout)
        {
            var deadline = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < deadline)
            {
                if (Output.Contains(text, StringComparison.Ordinal)) return true;
                if (_p.HasExited) return Output.Contains(text, StringComparison.Ordinal);
                Thread.Sleep(50);
            }
            return false;
        }

        public void Dispose()
        {
            if (!_p.HasExited) _p.Kill(entireProcessTree: true);
            _p.WaitForExit();
            _p.Dispose();
        }
    }

    public static Running Start(IEnumerable<string> args) => new(StartInfo(args, null, null, out _));

    /// <summary>
    /// A UDP port free at the moment on loopback, for a copy's embedded server, so that runs never
    /// meet the default 5055 that a player's game or another run of the tests may be using.
    /// </summary>
    public static int FreeUdpPort()
    {
        using var s = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    private static ProcessStartInfo StartInfo(IEnumerable<string> args, string? wrapper, IDictionary<string, string>? env, out string? authFile)
    {
        authFile = null;
        var psi = wrapper is null
            ? new ProcessStartInfo("dotnet")
            : new ProcessStartInfo(wrapper);
        if (wrapper is not null)
        {
            foreach (var w in WrapperArgs(wrapper)) psi.ArgumentList.Add(w);
            if (wrapper == "xvfb-run")
            {
                // Our own authority file: without one, xvfb-run makes a folder in /tmp and fails the
                // whole run (exit 5) when it cannot remove it afterwards, which happened on a busy machine.
                authFile = Path.Combine(Path.GetTempPath(), "skarnvold-e2e-xauth-" + Guid.NewGuid().ToString("N"));
                File.WriteAllBytes(authFile, []);
                psi.ArgumentList.Add("-f");
                psi.ArgumentList.Add(authFile);
            }
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        if (env is not null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        return psi;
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
