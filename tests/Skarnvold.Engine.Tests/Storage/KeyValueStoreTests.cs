/*
 * Checks KeyValueStore through real database files in a temporary folder and, for typing rules,
 * through an in-memory store. xUnit creates a new instance for each test, so the constructor gives
 * every test its own folder and Dispose removes it. Tests of persistence dispose one store and
 * open the same path again, so the values they read come from the file and not from the instance
 * that wrote them. The last test lets a separate process do the writing, kills it, and reads back
 * what it had acknowledged.
 */
using System.Diagnostics;
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests that run in parallel from meeting on one profile.db.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skarnvold-store-" + Guid.NewGuid().ToString("N"));
    private string Profile => Path.Combine(_dir, "profile.db");

    public KeyValueStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that is still in use must not fail a test that passed, so IOException is
        // dropped here; other exception types still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void ValuesSurviveReopeningWithTheirTypes()
    {
        using (var s = KeyValueStore.Open(Profile))
        {
            s.SetInt("SKARNVOLD v2XP", 1200);
            s.SetFloat("sens", 2.5f);
            s.SetString("name", "Bexolirano ´∞");
            s.SetInt("gone", 1);
            s.DeleteKey("gone");
        }
        using (var s = KeyValueStore.Open(Profile))
        {
            Assert.Equal(1200, s.GetInt("SKARNVOLD v2XP"));
            Assert.Equal(2.5f, s.GetFloat("sens"));
            Assert.Equal("Bexolirano ´∞", s.GetString("name"));
            Assert.False(s.HasKey("gone"));
            // Four keys were written and one deleted, which leaves 3.
            Assert.Equal(3, s.Count);
            s.DeleteAll();
        }
        using (var s = KeyValueStore.Open(Profile))
            Assert.Equal(0, s.Count);
    }

    [Fact]
    public void ANaNIsRefusedWithAWarningAndTheOldValueStays()
    {
        var log = new LogSink { Console = false };
        using var s = KeyValueStore.Open(Path.Combine(_dir, "nan.db"), log);
        Assert.True(s.SetFloat("SensX", 2.5f));
        Assert.False(s.SetFloat("SensX", float.NaN));
        Assert.Equal(2.5f, s.GetFloat("SensX"));
        // A refused first write must not create the key either; the check above covers only a key
        // that already held a value.
        Assert.False(s.SetFloat("Fresh", float.NaN));
        Assert.False(s.HasKey("Fresh"));
        Assert.Contains(log.Captured, l => l.Text.Contains("\"SensX\" was given NaN"));
        // Infinities are numbers SQLite keeps.
        Assert.True(s.SetFloat("Far", float.PositiveInfinity));
        Assert.Equal(float.PositiveInfinity, s.GetFloat("Far"));
    }

    [Fact]
    public void MissingKeysGiveTheDefaultAndWrongTypesGiveZero()
    {
        using var s = KeyValueStore.InMemory();
        s.SetInt("i", 5);
        s.SetFloat("f", 1.5f);
        s.SetString("s", "text");
        Assert.Equal(-1000, s.GetInt("none", -1000));
        Assert.Equal("dflt", s.GetString("none", "dflt"));
        // The caller's default is for absent keys only. "f" exists as a float, so reading it as an
        // int gives 0 and not -1000.
        Assert.Equal(0, s.GetInt("f", -1000));
        Assert.Equal(0f, s.GetFloat("i", 9f));
        Assert.Equal("", s.GetString("i", "dflt"));
        Assert.Equal(0, s.GetInt("s", 7));

        // A key may change type on a later write.
        s.SetString("i", "now text");
        Assert.Equal(0, s.GetInt("i", 3));
        Assert.Equal("now text", s.GetString("i"));
    }

    [Fact]
    public void AFileThatIsNotADatabaseIsMovedAsideAndAFreshStoreStarts()
    {
        // Plain text lacks the header that SQLite expects at the start of a database file.
        File.WriteAllText(Profile, "this is not a database, just a broken profile file of some length........");
        var log = new LogSink { Console = false };
        using (var s = KeyValueStore.Open(Profile, log))
        {
            Assert.Equal(0, s.Count);
            s.SetInt("fresh", 1);
        }
        // Single throws unless exactly one file matches, so a second copy would fail the test as
        // well.
        var aside = Directory.GetFiles(_dir, "profile.db.broken-*").Single();
        Assert.StartsWith("this is not a database", File.ReadAllText(aside));
        Assert.Contains(log.Errors, l => l.Text.Contains("moved aside"));
        using (var s = KeyValueStore.Open(Profile, log))
            Assert.Equal(1, s.GetInt("fresh"));
    }

    [Fact]
    public void EveryAcknowledgedWriteSurvivesAKill()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "Skarnvold.StoreWriter.dll");
        if (!File.Exists(writer))
        {
            // Test runs from the output folder; the writer builds next to its own project.
            var cfg = new DirectoryInfo(AppContext.BaseDirectory);
            // With a base folder ending in bin/Debug/framework, cfg.Name is the framework and its
            // parent is the configuration. Four steps up reach the folder that holds both
            // projects, and the same two names then pick the matching build of the writer.
            writer = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../Skarnvold.StoreWriter/bin", cfg.Parent!.Name, cfg.Name, "Skarnvold.StoreWriter.dll"));
        }
        Assert.True(File.Exists(writer), $"writer not built at {writer}");

        var psi = new ProcessStartInfo("dotnet", [writer, Profile])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(psi)!;
        int lastAck = -1;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (lastAck < 300 && DateTime.UtcNow < deadline)
        {
            var line = child.StandardOutput.ReadLine();
            // A null line means the writer closed its output early; the assertion after the loop
            // then shows its error text.
            if (line is null) break;
            if (line.StartsWith("ack ", StringComparison.Ordinal)) lastAck = int.Parse(line[4..]);
        }
        // SIGKILL: no chance to flush or close anything.
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        Assert.True(lastAck >= 300, $"writer acknowledged only {lastAck} writes; stderr: {child.StandardError.ReadToEnd()}");

        using var s = KeyValueStore.Open(Profile);
        // For i = 3 the values are 3, 1.5 and "v3". The default of -1 makes a lost key fail even
        // at i = 0, where a default of 0 would look right.
        for (int i = 0; i <= lastAck; i++)
        {
            Assert.Equal(i, s.GetInt($"k{i}", -1));
            Assert.Equal(i / 2f, s.GetFloat($"f{i}", -1f));
            Assert.Equal($"v{i}", s.GetString($"s{i}"));
        }
    }
}
