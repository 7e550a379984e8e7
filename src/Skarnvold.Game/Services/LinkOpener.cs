using Skarnvold.Engine;
using Skarnvold.Game.Lobby;

namespace Skarnvold.Game.Services;

/// <summary>
/// Opens web pages (the store page, the privacy policy) through the menu's desktop opener,
/// <see cref="LinkMobile.Open"/>, which tests replace so that nothing is started.
/// </summary>
public static class LinkOpener
{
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
        if (LinkMobile.Open(address)) return true;
        world.Log.Warning($"Links: could not open {address}: is xdg-open installed?");
        return false;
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
