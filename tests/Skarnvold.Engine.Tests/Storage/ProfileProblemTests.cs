/*
 * Checks how KeyValueStore treats a profile it cannot write and one whose file is partly
 * overwritten. WriteGoodProfile first makes a sound file and closes it; a test then locks the file
 * or its folder, or damages a page, and opens the store again to look at its values, its
 * IsPersistent and Problem state, and the captured log. Lock records each path in a list so that
 * Dispose can unlock it before deleting the temporary folder. The locking relies on Unix file
 * modes, or on chattr when the process is privileged.
 */
using System.Diagnostics;
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Storage;

/// <summary>Profiles that cannot be written, and profiles that are partly damaged.</summary>
public sealed class ProfileProblemTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skarnvold-profile-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _locked = new();
    private string Profile => Path.Combine(_dir, "profile.db");

    public ProfileProblemTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Unlocking comes first because a locked folder would refuse the deletion. A path that a
        // test has already unlocked is simply unlocked again.
        foreach (var p in _locked) Unlock(p);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Makes a file or folder read-only for this process. Root ignores permission bits, so for root
    /// the immutable attribute does it; either way the test checks that it took.
    /// </summary>
    private void Lock(string path)
    {
        // Read plus execute on a folder still lets its files be listed and opened, but no entry
        // can be added or removed.
        if (Environment.IsPrivilegedProcess) Run("chattr", "+i", path);
        else if (Directory.Exists(path)) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        else File.SetUnixFileMode(path, UnixFileMode.UserRead);
        // Recorded before the probe below, so Dispose undoes the lock even when the probe's
        // assertion fails.
        _locked.Add(path);
        // For a folder the probe is a new file inside it, since appending to the folder's own path
        // would throw even without a lock.
        string probe = Directory.Exists(path) ? Path.Combine(path, "probe") : path;
        Assert.ThrowsAny<Exception>(() => File.AppendAllText(probe, "x"));
    }

    private static void Unlock(string path)
    {
        // Without privileges, a path that no longer exists matches neither branch and is skipped.
        if (Environment.IsPrivilegedProcess) Run("chattr", "-i", path);
        else if (Directory.Exists(path)) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        else if (File.Exists(path)) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    private static void Run(string tool, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true })!;
        p.WaitForExit();
        // A tool that exits with an error stops the test here, with its own message, before a
        // missing lock can mislead later checks.
        Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }

    /// <summary>
    /// The two named keys count towards the total: 3 gives one numbered row, and 1500 gives 1498,
    /// k00000 to k01497. The store is disposed on return, so callers can lock or edit the file
    /// afterwards.
    /// </summary>
    private void WriteGoodProfile(int keys = 3)
    {
        using var s = KeyValueStore.Open(Profile, new LogSink { Console = false });
        s.SetInt("SKARNVOLD v2XP", 1200);
        s.SetString("name", "Bexolirano");
        for (int i = 0; i < keys - 2; i++) s.SetString($"k{i:D5}", $"{i}:" + new string('v', 200));
    }

    public enum Place { Folder, File }

    [Theory]
    [InlineData(Place.Folder)]
    [InlineData(Place.File)]
    public void AReadOnlyProfileIsReadKeptInPlaceAndItsWritesSayTheyWereNotCommitted(Place locked)
    {
        WriteGoodProfile();
        var before = File.ReadAllBytes(Profile);
        // With Folder, the profile file keeps its own mode, but SQLite cannot create the journal
        // or WAL files it normally needs beside it. With File, the database itself refuses the
        // write.
        Lock(locked == Place.Folder ? _dir : Profile);
        var log = new LogSink { Console = false };
        using (var s = KeyValueStore.Open(Profile, log))
        {
            Assert.Equal(1200, s.GetInt("SKARNVOLD v2XP"));
            Assert.Equal("Bexolirano", s.GetString("name"));
            Assert.False(s.IsPersistent);
            Assert.NotNull(s.Problem);
            Assert.Contains("not being saved", s.Problem);

            // The session goes on with its values in memory, but nothing claims they were saved.
            Assert.False(s.SetInt("SKARNVOLD v2XP", 1300));
            Assert.Equal(1300, s.GetInt("SKARNVOLD v2XP"));
            Assert.False(s.SetString("new", "x"));
        }
        // Said once, as a warning (the operator's doing, not a fault of ours); nothing moved aside.
        Assert.Single(log.Warnings);
        Assert.Empty(log.Errors);
        Assert.DoesNotContain(log.Captured, l => l.Text.Contains("moved aside", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(_dir, "*.broken-*"));

        Unlock(locked == Place.Folder ? _dir : Profile);
        Assert.Equal(before, File.ReadAllBytes(Profile));
        // The third opening finds the folder writable again, so it shows that the read-only state
        // belonged to that one store and that its in-memory values went no further.
        using var again = KeyValueStore.Open(Profile, log);
        Assert.True(again.IsPersistent);
        Assert.Equal(1200, again.GetInt("SKARNVOLD v2XP"));
        Assert.False(again.HasKey("new"));
    }

    [Fact]
    public void AProfileWhoseFolderCannotBeCreatedStartsEmptyInMemory()
    {
        // The folder itself is locked, so "sub" cannot be made inside it and there is no file to
        // read values from.
        Lock(_dir);
        var log = new LogSink { Console = false };
        using var s = KeyValueStore.Open(Path.Combine(_dir, "sub", "profile.db"), log);
        Assert.Equal(0, s.Count);
        Assert.False(s.SetInt("a", 1));
        Assert.Equal(1, s.GetInt("a"));
        Assert.Contains("its folder cannot be made", s.Problem);
        Assert.Single(log.Warnings);
    }

    /// <summary>
    /// The counterpart of the read-only tests: here the same setters return true, so the result
    /// tells a committed write from one held only in memory.
    /// </summary>
    [Fact]
    public void AWritableProfileCommitsEveryWrite()
    {
        using var s = KeyValueStore.Open(Profile, new LogSink { Console = false });
        Assert.True(s.IsPersistent);
        Assert.Null(s.Problem);
        Assert.True(s.SetInt("a", 1));
        Assert.True(s.SetFloat("b", 1.5f));
        Assert.True(s.SetString("c", "x"));
        Assert.True(s.DeleteKey("a"));
    }

    [Fact]
    public void APartlyDamagedProfileKeepsEveryRowThatStillReads()
    {
        const int keys = 1500;
        WriteGoodProfile(keys);
        // Counts whole blocks of 4096 bytes, SQLite's default page size.
        long pages = new FileInfo(Profile).Length / 4096;
        // The file must be long enough for its middle page to lie well away from the header page
        // and from the first and last rows checked below.
        Assert.True(pages > 20, $"only {pages} pages");
        // One page in the middle of the table turns to noise.
        using (var f = new FileStream(Profile, FileMode.Open, FileAccess.Write))
        {
            // The division runs first and drops any remainder, which keeps the offset on a page
            // boundary: 75 pages give 37 * 4096 = 151552.
            f.Position = pages / 2 * 4096;
            var noise = new byte[4096];
            // The fixed seed produces the same noise on every run, so a failure can be repeated.
            new Random(7).NextBytes(noise);
            f.Write(noise);
        }
        var log = new LogSink { Console = false };
        using (var s = KeyValueStore.Open(Profile, log))
        {
            Assert.True(s.IsPersistent);
            Assert.Equal(1200, s.GetInt("SKARNVOLD v2XP"));
            Assert.Equal("Bexolirano", s.GetString("name"));
            Assert.StartsWith("0:", s.GetString("k00000"));
            // This is the last numbered row, k01497. Reading it as well as k00000 shows that the
            // salvage went on past the damage and did not stop there.
            Assert.StartsWith($"{keys - 3}:", s.GetString($"k{keys - 3:D5}"));
            // A page holds a few rows: losing one costs those, not the profile.
            Assert.InRange(s.Count, keys - 100, keys - 1);
            // The logged number is compared with the store's own Count, so the message must report
            // what was really kept.
            Assert.Contains(log.Errors, l => l.Text.Contains("moved aside", StringComparison.Ordinal) && l.Text.Contains($"{s.Count} value(s) that still read", StringComparison.Ordinal));
        }
        // SQLite's -wal and -shm companions may be moved along with the database; the filter
        // leaves just the database file to be counted.
        var aside = Assert.Single(Directory.GetFiles(_dir, "profile.db.broken-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Equal(new FileInfo(aside).Length, pages * 4096);
        // The salvage was written to the fresh file, not only kept for this run.
        using var again = KeyValueStore.Open(Profile, new LogSink { Console = false });
        Assert.Equal(1200, again.GetInt("SKARNVOLD v2XP"));
        Assert.InRange(again.Count, keys - 100, keys - 1);
    }
}
