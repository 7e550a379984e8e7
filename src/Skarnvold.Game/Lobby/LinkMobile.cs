using System.Diagnostics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Lobby;

/// <summary>Opens a configured address in the desktop's browser.</summary>
public sealed class LinkMobile : Component
{
    private static readonly WorldLocal<Func<string, bool>> Opener = new(() => OpenWithDesktop);

    /// <summary>How an address is opened; tests put their own here.</summary>
    public static Func<string, bool> Open { get => Opener.Value; set => Opener.Value = value ?? OpenWithDesktop; }

    public void moreGames(string url)
    {
        // Only web addresses: the opener would also run files and other schemes.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"link \"{url}\" is not a web address; not opened");
            return;
        }
        if (!Open(uri.AbsoluteUri)) Log.Warning($"could not open \"{uri.AbsoluteUri}\"");
    }

    private static bool OpenWithDesktop(string url)
    {
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url);
            using var p = Process.Start(start);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
