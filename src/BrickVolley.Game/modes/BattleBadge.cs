using System.Globalization;
using BrickVolley.Engine;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Modes;

/// <summary>
/// A player's badge in battle mode: a round picture with the player's initials (a picture link is never
/// fetched), the name, the country's flag and, on the field's badges, the count of removed blocks.
/// Its parts are children by name: "picture" with "initials", "name", "country", "count".
/// </summary>
public static class BattleBadge
{
    /// <summary>The flag sprite of a country: its code followed by "-hd"; a code the game does not know gets a plain flag.</summary>
    public static string FlagSprite(string country)
    {
        string code = country.ToUpperInvariant();
        return Art.Flags.IsDrawn(code) ? code + "-hd" : NoFlag;
    }

    public const string NoFlag = Art.Flags.Plain;

    public static void Fill(GameObject? badge, string shownName, string country, string fullName)
    {
        if (badge == null) return;
        if (badge.FindChild("name")?.GetComponent<Label>() is { } name) name.Text = shownName;
        if (badge.FindChild("country")?.GetComponent<Sprite>() is { } flag) flag.SpriteName = FlagSprite(country);
        if (badge.FindChild("picture")?.FindChild("initials")?.GetComponent<Label>() is { } initials) initials.Text = Initials(fullName);
    }

    public static void SetCount(GameObject? badge, int removed, int total)
    {
        if (badge?.FindChild("count")?.GetComponent<Label>() is { } count)
            count.Text = removed.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The first letter of the first two words of a name (one letter for one word), in capitals.</summary>
    public static string Initials(string name)
    {
        var words = name.Split(new[] { ' ', '-', '_', '.' }, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) return "?";
        string first = FirstElement(words[0]);
        return (words.Length > 1 ? first + FirstElement(words[1]) : first).ToUpperInvariant();
    }

    private static string FirstElement(string word) => StringInfo.GetNextTextElement(word, 0);
}
