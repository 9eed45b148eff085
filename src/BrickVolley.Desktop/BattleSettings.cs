using System.Text.Json;
using BrickVolley.Engine;
using BrickVolley.Net.LiteNet;

namespace BrickVolley.Desktop;

/// <summary>
/// Where this game plays its battles, from the command line and the settings file beside the saved progress:
/// <c>"battleServer": "HOST:PORT"</c> names a match server; without one the battle button uses this machine's,
/// started by the game when none answers on the battle port, on loopback unless <c>"battleHost": "lan"</c>
/// opens it to the local network. A value that is not usable is left out with a log line.
/// </summary>
public static class BattleSettings
{
    public static BattleServerChoice Choose(MatchServerAddress? fromCommandLine, string settingsFile)
    {
        var (server, lan) = Read(settingsFile);
        var choice = new BattleServerChoice { Server = fromCommandLine ?? server, HostForLocalNetwork = lan };
        Log.Info("battles: " + choice);
        return choice;
    }

    private static (MatchServerAddress? Server, bool Lan) Read(string path)
    {
        var text = SafeFile.ReadSmallText(path, out var problem);
        if (problem != null || text == null) return (null, false);
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (null, false);
            MatchServerAddress? server = null;
            bool lan = false;
            if (doc.RootElement.TryGetProperty("battleServer", out var s))
            {
                string error = "not a text";
                if (s.ValueKind == JsonValueKind.String && MatchServerAddress.TryParse(s.GetString(), out var address, out error)) server = address;
                else Log.Warn($"settings file {path}: \"battleServer\" is not usable ({LogText.OneLine(error)}); this machine's match server is used");
            }
            if (doc.RootElement.TryGetProperty("battleHost", out var h))
            {
                if (h.ValueKind == JsonValueKind.String && h.GetString() is "lan" or "local") lan = h.GetString() == "lan";
                else Log.Warn($"settings file {path}: \"battleHost\" is neither \"lan\" nor \"local\"; a match server started here takes players of this machine only");
            }
            return (server, lan);
        }
        catch (JsonException)
        {
            return (null, false); // the links' reader has said what is wrong with the file
        }
    }
}
