using System.Diagnostics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Services;

/// <summary>
/// Opens web pages (the store page, the privacy policy) in the desktop's browser through
/// "xdg-open". Tests and tools replace <see cref="Opener"/> so that nothing is started.
/// </summary>
public static class LinkOpener
{
    private static readonly WorldLocal<Action<string>?> Override = new();

    /// <summary>Replaces the desktop opener in this world; null restores it.</summary>
    public static Action<string>? Opener
    {
        get => Override.Value;
        set => Override.Value = value;
    }

    /// <summary>
    /// Opens <paramref name="url"/> when it is an absolute http or https address; anything else
    /// (a stored setting gone wrong) is refused with a warning, so no other program or file is run.
    /// </summary>
    public static bool Open(string? url)
    {
        var world = World.RequireCurrent();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            world.Log.Warning($"Links: not opening \"{url}\": only http and https addresses are opened");
            return false;
        }
        string address = uri.AbsoluteUri;
        if (Override.Get(world) is { } opener)
        {
            opener(address);
            return true;
        }
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(address);
            using var process = Process.Start(start);
            world.Log.Info($"Links: opening {address}");
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            world.Log.Warning($"Links: could not open {address} ({e.Message}): is xdg-open installed?");
            return false;
        }
    }
}

/// <summary>
/// The addresses the prompts open. Operators change them through the store keys
/// <see cref="StorePageKey"/> and <see cref="PrivacyPolicyKey"/>; without a setting the defaults hold.
/// </summary>
public static class ServiceLinks
{
    public const string StorePageKey = "Links.StorePage";
    public const string PrivacyPolicyKey = "Links.PrivacyPolicy";
    public const string DefaultStorePage = "https://skarnvold.example.org/store";
    public const string DefaultPrivacyPolicy = "https://skarnvold.example.org/privacy";

    public static string StorePage(World world) => Read(world, StorePageKey, DefaultStorePage);
    public static string PrivacyPolicy(World world) => Read(world, PrivacyPolicyKey, DefaultPrivacyPolicy);

    private static string Read(World world, string key, string fallback)
    {
        string value = world.Store.GetString(key, "");
        return string.IsNullOrWhiteSpace(value) ? fallback : value.Trim();
    }
}
