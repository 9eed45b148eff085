using System.Diagnostics;
using System.Text.Json;
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;

namespace BrickVolley.Game.Platform;

/// <summary>Opens a configured link in the desktop's browser. Only the game's own configured links are ever opened.</summary>
public interface ILinkOpener
{
    void Open(string url);
}

public sealed class DesktopLinks : ILinkOpener
{
    /// <summary>
    /// The desktop's opener program, which hands a link to the user's browser; the link is its one argument.
    /// </summary>
    public string Opener { get; init; } = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public void Open(string url)
    {
        if (!LinkSettings.IsWebLink(url))
        {
            Log.Warn($"not a web link, not opened: {url}");
            TellNotOpened();
            return;
        }
        var uri = new Uri(url);
        try
        {
            var start = new ProcessStartInfo(Opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri); // one argument, never parsed by a shell
            using var _ = Process.Start(start);
        }
        catch (Exception e)
        {
            // no opener on this desktop (or it would not start): the game goes on without the page
            Log.Warn($"could not open {uri} with {Opener}: {e.Message}");
            TellNotOpened();
        }
    }

    public const string NotOpenedText = "THE PAGE COULD NOT BE OPENED";

    /// <summary>A press that opens nothing says so, rather than looking like a dead button.</summary>
    private static void TellNotOpened()
    {
        if (World.Current is { } world) Toast.Show(world, NotOpenedText);
    }
}

/// <summary>
/// The outward links of the game: the publisher's social page, its developer page in the store, the store's
/// page address for one game, and the game the stage list promotes. Defaults live here; the settings file
/// beside the saved progress may replace any of them. A value that is missing or not usable keeps its default,
/// so a damaged file never takes a link somewhere unintended.
/// </summary>
public sealed class LinkSettings
{
    public const string FileName = "settings.json";

    public string SocialPage { get; init; } = "https://social.example.com/corvayne";
    public string DeveloperPage { get; init; } = "https://store.example.com/developer/corvayne";

    /// <summary>The store's address of a game's page; the game's identifier goes on its end.</summary>
    public string StorePage { get; init; } = "https://store.example.com/app/";

    /// <summary>The one game of the publisher that the stage list's promotion button shows.</summary>
    public string PromotedGame { get; init; } = "com.corvayne.orbitdash";

    /// <summary>The store page of one configured game; identifiers that are not the publisher's give no page.</summary>
    public string? StorePageOfGame(string id) => PromoGames.IsConfigured(id) ? StorePageOf(id) : null;

    public string StorePageOf(string id) => StorePage + Uri.EscapeDataString(id);

    public static bool IsWebLink(string? url) =>
        url != null && url.Length <= 2000 && !url.Any(char.IsControl) && !url.Contains(' ')
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) && uri.Host.Length > 0;

    /// <summary>
    /// Reads the settings file; a missing file gives the defaults, a damaged one the defaults with a log
    /// line. Only a small regular file is read (a pipe, a device, a folder or a huge file in its place is
    /// not, with a log line).
    /// </summary>
    public static LinkSettings Load(string path)
    {
        var d = new LinkSettings();
        var text = SafeFile.ReadSmallText(path, out var problem);
        if (problem != null)
        {
            Log.Warn($"settings file {path} is not read: {problem}; the built-in links are used");
            return d;
        }
        if (text == null) return d;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            Log.Warn($"settings file {path} could not be read ({e.Message}); the built-in links are used");
            return d;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warn($"settings file {path} holds no settings object; the built-in links are used");
                return d;
            }
            var root = doc.RootElement;
            return new LinkSettings
            {
                SocialPage = Read(root, "socialPage", d.SocialPage, IsWebLink, path),
                DeveloperPage = Read(root, "developerPage", d.DeveloperPage, IsWebLink, path),
                StorePage = Read(root, "storePage", d.StorePage, IsWebLink, path),
                PromotedGame = Read(root, "promotedGame", d.PromotedGame, id => PromoGames.IsConfigured(id) && id != PromoGames.OwnId, path),
            };
        }
    }

    private static string Read(JsonElement root, string name, string fallback, Func<string, bool> valid, string path)
    {
        if (!root.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { } s && valid(s)) return s;
        Log.Warn($"settings file {path}: \"{name}\" is not usable; the built-in value {fallback} is kept");
        return fallback;
    }
}
