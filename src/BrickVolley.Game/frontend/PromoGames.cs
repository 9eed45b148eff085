namespace BrickVolley.Game.Frontend;

/// <summary>
/// The publisher's games as the intro screen and the stage list advertise them: store identifiers, dotted
/// with at least three parts, and the name shown under each tile. The list holds this game too, so the
/// intro has to leave it out. A game's tile picture is named after the third part of its identifier.
/// </summary>
public static class PromoGames
{
    public const string OwnId = "com.corvayne.brickvolley";

    private static readonly (string Id, string Title)[] Games =
    {
        ("com.corvayne.stackrush", "STACK RUSH"),
        ("com.corvayne.orbitdash", "ORBIT DASH"),
        ("com.corvayne.pixelfarm", "PIXEL FARM"),
        ("com.corvayne.tinytanks", "TINY TANKS"),
        ("com.corvayne.jellyjump", "JELLY JUMP"),
        ("com.corvayne.hexmerge", "HEX MERGE"),
        ("com.corvayne.rocketpop", "ROCKET POP"),
        ("com.corvayne.snakeloop", "SNAKE LOOP"),
        (OwnId, "BRICK VOLLEY"),
        ("com.corvayne.candychain", "CANDY CHAIN"),
        ("com.corvayne.skyhopper", "SKY HOPPER"),
        ("com.corvayne.gemcrush", "GEM CRUSH"),
        ("com.corvayne.neonpong", "NEON PONG"),
        ("com.corvayne.deepdive", "DEEP DIVE"),
        ("com.corvayne.sudokuzen", "SUDOKU ZEN"),
        ("com.corvayne.pinballpark", "PINBALL PARK"),
        ("com.corvayne.starcatcher", "STAR CATCHER"),
        ("com.corvayne.wordwheel", "WORD WHEEL"),
        ("com.corvayne.dicequest", "DICE QUEST"),
    };

    /// <summary>The configured identifiers, in their configured order (19, this game among them).</summary>
    public static string[] Ids() => Games.Select(g => g.Id).ToArray();

    public static bool IsConfigured(string id) => Array.Exists(Games, g => g.Id == id);

    public static string TitleOf(string id) => Array.Find(Games, g => g.Id == id).Title ?? "";

    /// <summary>The tile picture of a game: the third part of its identifier.</summary>
    public static string PictureOf(string id)
    {
        var parts = id.Split('.');
        return parts.Length >= 3 ? parts[2] : "";
    }
}
