using System.Globalization;
using BrickVolley.Engine;

namespace BrickVolley.Game.State;

/// <summary>
/// The player's settings beside the game state: the display name and country the battle mode shows, and
/// reduced motion, which the effects test before they shake the screen or flash. Read once with the saved
/// progress; a saved value that is not usable falls back to its default (the OS user, the system region,
/// full motion) with a log line. Each change is saved at once. One per world; the rules on names and
/// countries are the game's.
/// </summary>
public sealed class Settings
{
    public const int MaxNameLength = 14;

    public string PlayerName { get; private set; } = DefaultName();
    public string Country { get; private set; } = DefaultCountry();

    /// <summary>No screen shake and no flashes.</summary>
    public bool ReducedMotion { get; private set; }

    /// <summary>A match server this game starts for its battles also takes players from the local network.</summary>
    public bool BattleOnLocalNetwork { get; private set; }

    public void Load(IKeyValueStore store)
    {
        PlayerName = ReadString(store, SavedKeys.playerName, IsValidName, DefaultName());
        Country = ReadString(store, SavedKeys.country, IsCountry, DefaultCountry());
        ReducedMotion = false;
        if (store.HasKey(SavedKeys.reducedMotion))
        {
            int v = store.GetInt(SavedKeys.reducedMotion);
            if (v is 0 or 1) ReducedMotion = v == 1;
            else Log.Warn($"saved setting {SavedKeys.reducedMotion} unreadable ({v}); full motion is used");
        }
        BattleOnLocalNetwork = false;
        if (store.HasKey(SavedKeys.battleLan))
        {
            int v = store.GetInt(SavedKeys.battleLan);
            if (v is 0 or 1) BattleOnLocalNetwork = v == 1;
            else Log.Warn($"saved setting {SavedKeys.battleLan} unreadable ({v}); battles stay on this machine");
        }
    }

    private static string ReadString(IKeyValueStore store, string key, Func<string, bool> valid, string fallback)
    {
        if (!store.HasKey(key)) return fallback;
        string v = store.GetString(key);
        if (valid(v)) return v;
        Log.Warn($"saved setting {key} unreadable (\"{v}\"); {fallback} is used");
        return fallback;
    }

    /// <summary>Takes a new display name; a name that cannot be shown is refused and the old one stays.</summary>
    public bool SetPlayerName(IKeyValueStore store, string name)
    {
        name = name.Trim();
        if (!IsValidName(name)) return false;
        PlayerName = name;
        store.SetString(SavedKeys.playerName, name);
        return true;
    }

    public bool SetCountry(IKeyValueStore store, string code)
    {
        if (!IsCountry(code)) return false;
        Country = code;
        store.SetString(SavedKeys.country, code);
        return true;
    }

    public void SetBattleOnLocalNetwork(IKeyValueStore store, bool on)
    {
        BattleOnLocalNetwork = on;
        store.SetInt(SavedKeys.battleLan, on ? 1 : 0);
    }

    public void SetReducedMotion(IKeyValueStore store, bool on)
    {
        ReducedMotion = on;
        store.SetInt(SavedKeys.reducedMotion, on ? 1 : 0);
    }

    // ---- names ----

    /// <summary>A character a display name may hold: letters, digits, space, '-', '_' and '.'.</summary>
    public static bool IsNameChar(char c) => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' or '.';

    public static bool IsValidName(string name) =>
        name.Length is > 0 and <= MaxNameLength && name.Trim().Length == name.Length && name.All(IsNameChar);

    /// <summary>The OS user's name, cleaned to what a display name may hold.</summary>
    public static string DefaultName()
    {
        string user;
        try { user = Environment.UserName; }
        catch (Exception) { user = ""; }
        var clean = new string(user.Where(IsNameChar).Take(MaxNameLength).ToArray()).Trim();
        return clean.Length > 0 ? clean : "PLAYER";
    }

    // ---- countries ----

    /// <summary>The regions a player can choose, by their two-letter code.</summary>
    public static readonly string[] Countries = (
        "AD AE AF AG AI AL AM AO AR AS AT AU AW AX AZ BA BB BD BE BF BG BH BI BJ BL BM BN BO BQ BR BS BT BW BY BZ " +
        "CA CC CD CF CG CH CI CK CL CM CN CO CR CU CV CW CX CY CZ DE DJ DK DM DO DZ EC EE EG EH ER ES ET FI FJ FK " +
        "FM FO FR GA GB GD GE GF GG GH GI GL GM GN GP GQ GR GT GU GW GY HK HN HR HT HU ID IE IL IM IN IO IQ IR IS " +
        "IT JE JM JO JP KE KG KH KI KM KN KP KR KW KY KZ LA LB LC LI LK LR LS LT LU LV LY MA MC MD ME MF MG MH MK " +
        "ML MM MN MO MP MQ MR MS MT MU MV MW MX MY MZ NA NC NE NF NG NI NL NO NP NR NU NZ OM PA PE PF PG PH PK PL " +
        "PM PN PR PS PT PW PY QA RE RO RS RU RW SA SB SC SD SE SG SH SI SJ SK SL SM SN SO SR SS ST SV SX SY SZ TC " +
        "TD TG TH TJ TL TM TN TO TR TT TV TW TZ UA UG US UY UZ VA VC VE VG VI VN VU WF WS XK YE YT ZA ZM ZW").Split(' ');

    /// <summary>Used when the system names no region of the list.</summary>
    public const string FallbackCountry = "US";

    public static bool IsCountry(string code) => Array.IndexOf(Countries, code) >= 0;

    public static string DefaultCountry()
    {
        try
        {
            var code = RegionInfo.CurrentRegion.TwoLetterISORegionName.ToUpperInvariant();
            return IsCountry(code) ? code : FallbackCountry;
        }
        catch (Exception) { return FallbackCountry; }
    }

    /// <summary>The country's English name from the game's own table, else its code.</summary>
    public static string CountryName(string code) => CountryNames.Of(code) ?? code;

    /// <summary>The country <paramref name="step"/> places after (or before) <paramref name="code"/> in the list, wrapping round.</summary>
    public static string CountryAfter(string code, int step)
    {
        int i = Array.IndexOf(Countries, code);
        if (i < 0) i = 0;
        int n = Countries.Length;
        return Countries[((i + step) % n + n) % n];
    }
}
