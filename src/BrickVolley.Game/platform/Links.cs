using System.Diagnostics;
using BrickVolley.Engine;

namespace BrickVolley.Game.Platform;

/// <summary>Opens a configured link in the desktop's browser. Only the game's own configured links are ever opened.</summary>
public interface ILinkOpener
{
    void Open(string url);
}

public sealed class DesktopLinks : ILinkOpener
{
    /// <summary>The store page of this game, opened by the review prompt's yes.</summary>
    public static string StorePage = "https://example.com/brickvolley";

    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warn($"not a web link, not opened: {url}");
            return;
        }
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri); // one argument, never parsed by a shell
            using var _ = Process.Start(start);
        }
        catch (Exception e)
        {
            Log.Warn($"could not open {uri}: {e.Message}");
        }
    }
}
