/*
 * Checks that the menu shows its notice when the profile cannot be saved, and hides it otherwise.
 * Each case stores a value in a temporary folder, makes that folder read-only if asked, then opens
 * the profile again in a menu world. The folder is unique to the test instance, and _locked tells
 * Dispose to make it writable before deleting it.
 */
using System.Diagnostics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Menu;
using Skarnvold.Game.Tests.Content;

namespace Skarnvold.Game.Tests.Lobby;

/// <summary>The menu tells the player when the profile cannot be saved.</summary>
public sealed class ProfileNoticeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skarnvold-notice-" + Guid.NewGuid().ToString("N"));
    private bool _locked;

    public ProfileNoticeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (_locked) Chmod(false);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Root ignores permission bits: the immutable attribute makes the folder read-only for it.</summary>
    private void Chmod(bool readOnly)
    {
        if (Environment.IsPrivilegedProcess)
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [readOnly ? "+i" : "-i", _dir]))!;
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }
        else File.SetUnixFileMode(_dir, readOnly ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        _locked = readOnly;
    }

    /// <summary>
    /// Goes through the holder object, so the notice is found even when it is hidden.
    /// </summary>
    private static GameObject? Notice(World w) => w.Find(ProfileNoticeSection.ObjectName + "Holder")?.Transform.Find(ProfileNoticeSection.ObjectName)?.GameObject;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheMenuShowsTheNoticeExactlyWhenTheProfileCannotBeSaved(bool readOnly)
    {
        string profile = Path.Combine(_dir, "profile.db");
        // This store is closed before the folder is locked, because the profile has to exist on
        // disk by then.
        using (var s = KeyValueStore.Open(profile, new LogSink { Console = false })) s.SetInt("SKARNVOLD v2XP", 700);
        if (readOnly) Chmod(true);
        using var w = new MapWorld();
        w.World.Store = KeyValueStore.Open(profile, w.World.Log);
        w.World.Scenes.LoadNow(MainMenuScene.Name);
        for (int i = 0; i < 3; i++) w.World.Step(0.02f);

        var notice = Notice(w.World);
        Assert.NotNull(notice);
        Assert.Equal(readOnly, notice!.ActiveInHierarchy);
        var text = notice.GetComponentInChildren<Text>(includeInactive: true)!.Value;
        if (readOnly) Assert.StartsWith("Progress is not being saved: the profile", text);
        // Loading must still work when saving does not: the value stored at the start comes back
        // in both cases.
        Assert.Equal(700, w.World.Store.GetInt("SKARNVOLD v2XP"));
        Assert.Empty(w.Errors);
        w.World.Store.Dispose();
    }
}
