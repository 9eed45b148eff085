/*
 * Checks how BattleSettings.Choose settles the battle server and the hosting from an address given
 * on the command line, which may be null, and a JSON settings file. Both tests write settings.json
 * into a fresh temporary folder and delete it in a finally block, so neither sees the other's
 * settings.
 */
using BrickVolley.Desktop;
using BrickVolley.Net.LiteNet;
using Xunit;

namespace BrickVolley.Tests.Desktop;

public sealed class BattleSettingsTests
{
    /// <summary>
    /// Cut-off JSON, a root that is not an object and a number where text belongs must give the
    /// defaults, a null server and no local network hosting, instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("""{ "battleServer": "play.example.com:39641" }""", "play.example.com:39641", false)]
    [InlineData("""{ "battleServer": "[::1]:40000", "battleHost": "lan" }""", "[::1]:40000", true)]
    [InlineData("""{ "battleHost": "local" }""", null, false)]
    [InlineData("""{ "battleServer": "nowhere", "battleHost": "everywhere" }""", null, false)] // neither is usable
    [InlineData("""{ "battleServer": 39641 }""", null, false)]
    [InlineData("""[ "battleServer" ]""", null, false)]
    [InlineData("""{ "battleServer": """, null, false)] // cut off
    public void The_settings_file_names_the_server_and_the_hosting_or_the_defaults_stand(string json, string? server, bool lan)
    {
        var dir = Directory.CreateTempSubdirectory("bv-battle-").FullName;
        try
        {
            var file = Path.Combine(dir, "settings.json");
            File.WriteAllText(file, json);
            var choice = BattleSettings.Choose(null, file);
            Assert.Equal(server, choice.Server?.ToString());
            Assert.Equal(lan, choice.HostForLocalNetwork);
            Assert.Equal(BattleServerChoice.DefaultPort, choice.LocalPort);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_command_line_comes_before_the_settings_file_and_a_missing_file_is_no_fault()
    {
        var dir = Directory.CreateTempSubdirectory("bv-battle-").FullName;
        try
        {
            var file = Path.Combine(dir, "settings.json");
            File.WriteAllText(file, """{ "battleServer": "a.example.com:1" }""");
            Assert.True(MatchServerAddress.TryParse("127.0.0.1:39641", out var given, out _));
            Assert.Equal("127.0.0.1:39641", BattleSettings.Choose(given, file).Server!.ToString());
            Assert.Null(BattleSettings.Choose(null, Path.Combine(dir, "none.json")).Server);
        }
        finally { Directory.Delete(dir, true); }
    }
}
