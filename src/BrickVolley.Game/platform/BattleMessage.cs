using System.Globalization;
using System.Text;
using System.Text.Unicode;

namespace BrickVolley.Game.Platform;

/// <summary>The four kinds of text two battle players exchange.</summary>
public enum BattleMessageKind
{
    /// <summary>"USER$name^country^number^link": who the sender is and the number it drew.</summary>
    Identity,
    /// <summary>"REMOVE$n": the sender's running count of removed blocks.</summary>
    Progress,
    /// <summary>"END$WIN" (the sender cleared the level) or "END$LOSE" (its bricks reached the bottom).</summary>
    Result,
    /// <summary>"REPLAY$1": the sender wants another battle.</summary>
    Replay,
}

/// <summary>
/// One battle message, parsed and checked. A peer is outside input: every field is checked here, on both
/// sides of the match server, before any of it reaches the battle rules. The picture link is kept as data
/// only; nothing here (or anywhere in the game) fetches or opens it.
/// </summary>
public readonly record struct BattleMessage(
    BattleMessageKind Kind,
    string Payload,
    string Name = "",
    string Country = "",
    int Number = 0,
    string Link = "",
    int Count = 0,
    bool Won = false)
{
    public const string IdentityKeyword = "USER";
    public const string ProgressKeyword = "REMOVE";
    public const string ResultKeyword = "END";
    public const string ReplayKeyword = "REPLAY";
    public const string WinText = "END$WIN";
    public const string LoseText = "END$LOSE";
    public const string ReplayText = "REPLAY$1";

    /// <summary>The largest message in UTF-8 bytes; the match server drops a larger frame unread.</summary>
    public const int MaxBytes = 512;

    /// <summary>A peer's display name is at most as long as the local profile allows one.</summary>
    public const int MaxNameLength = State.Settings.MaxNameLength;

    /// <summary>A picture link longer than this is refused (it is never fetched, only carried).</summary>
    public const int MaxLinkLength = 256;

    /// <summary>The numbers each player draws; their sum picks the level.</summary>
    public const int MinNumber = 1, MaxNumber = 24;

    /// <summary>A count has at most this many digits, so it always fits an integer.</summary>
    private const int MaxCountDigits = 9;

    /// <summary>The identity message of a player; the fields must pass the same checks a receiver makes.</summary>
    public static string IdentityText(string name, string country, int number, string link) =>
        string.Concat(IdentityKeyword, "$", name, "^", country, "^", number.ToString(CultureInfo.InvariantCulture), "^", link);

    public static string ProgressText(int count) => ProgressKeyword + "$" + count.ToString(CultureInfo.InvariantCulture);

    public static string ResultText(bool won) => won ? WinText : LoseText;

    /// <summary>Encodes a text for sending: UTF-8, no terminator.</summary>
    public static byte[] Encode(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Parses received bytes. On refusal <paramref name="error"/> says why in a few words fit for a log line
    /// (never the whole text, which may be long or hostile).
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> data, out BattleMessage message, out string error)
    {
        message = default;
        if (data.Length > MaxBytes) { error = $"message of {data.Length} bytes (at most {MaxBytes})"; return false; }
        if (!Utf8.IsValid(data)) { error = "message is not UTF-8"; return false; }
        return TryParse(Encoding.UTF8.GetString(data), out message, out error);
    }

    /// <summary>
    /// Parses a decoded text. The kind is the first keyword the text contains, tested in the order identity,
    /// progress, result, replay (so a text holding both "USER" and "END" is an identity); the text must then
    /// be exactly that keyword, one "$" and a payload of that kind.
    /// </summary>
    public static bool TryParse(string text, out BattleMessage message, out string error)
    {
        message = default;
        if (Encoding.UTF8.GetByteCount(text) > MaxBytes) { error = $"message longer than {MaxBytes} bytes"; return false; }

        BattleMessageKind kind;
        string keyword;
        if (text.Contains(IdentityKeyword, StringComparison.Ordinal)) (kind, keyword) = (BattleMessageKind.Identity, IdentityKeyword);
        else if (text.Contains(ProgressKeyword, StringComparison.Ordinal)) (kind, keyword) = (BattleMessageKind.Progress, ProgressKeyword);
        else if (text.Contains(ResultKeyword, StringComparison.Ordinal)) (kind, keyword) = (BattleMessageKind.Result, ResultKeyword);
        else if (text.Contains(ReplayKeyword, StringComparison.Ordinal)) (kind, keyword) = (BattleMessageKind.Replay, ReplayKeyword);
        else { error = "no battle keyword"; return false; }

        if (!text.StartsWith(keyword + "$", StringComparison.Ordinal)) { error = $"{keyword} message does not start with \"{keyword}$\""; return false; }
        string payload = text[(keyword.Length + 1)..];
        if (payload.Contains('$')) { error = $"{keyword} message holds a second \"$\""; return false; }

        switch (kind)
        {
            case BattleMessageKind.Identity:
                return TryIdentity(payload, out message, out error);
            case BattleMessageKind.Progress:
                if (!TryCount(payload, out int count, out error)) return false;
                message = new BattleMessage(kind, payload, Count: count);
                return true;
            case BattleMessageKind.Result:
                if (payload is not ("WIN" or "LOSE")) { error = "result is neither WIN nor LOSE"; return false; }
                message = new BattleMessage(kind, payload, Won: payload == "WIN");
                error = "";
                return true;
            default:
                if (payload != "1") { error = "replay payload is not 1"; return false; }
                message = new BattleMessage(kind, payload);
                error = "";
                return true;
        }
    }

    private static bool TryIdentity(string payload, out BattleMessage message, out string error)
    {
        message = default;
        string[] f = payload.Split('^');
        if (f.Length != 4) { error = $"identity has {f.Length} fields (4 wanted)"; return false; }
        string name = f[0], country = f[1], number = f[2], link = f[3];
        if (name.Length == 0) { error = "identity has an empty name"; return false; }
        if (name.Length > MaxNameLength) { error = $"name of {name.Length} characters (at most {MaxNameLength})"; return false; }
        if (HasControl(name)) { error = "name holds a control character"; return false; }
        if (country.Length != 2 || !char.IsAsciiLetter(country[0]) || !char.IsAsciiLetter(country[1]))
        {
            error = "country is not two letters";
            return false;
        }
        if (number.Length is 0 or > 2 || !number.All(char.IsAsciiDigit)) { error = "number is not a decimal number"; return false; }
        int n = int.Parse(number, NumberStyles.None, CultureInfo.InvariantCulture);
        if (n is < MinNumber or > MaxNumber) { error = $"number {n} outside {MinNumber} to {MaxNumber}"; return false; }
        if (link.Length > MaxLinkLength) { error = $"picture link of {link.Length} characters (at most {MaxLinkLength})"; return false; }
        if (HasControl(link)) { error = "picture link holds a control character"; return false; }
        message = new BattleMessage(BattleMessageKind.Identity, payload, name, country, n, link);
        error = "";
        return true;
    }

    private static bool TryCount(string payload, out int count, out string error)
    {
        count = 0;
        if (payload.StartsWith('-')) { error = "count below 0"; return false; }
        if (payload.Length is 0 or > MaxCountDigits || !payload.All(char.IsAsciiDigit)) { error = "count is not a decimal number"; return false; }
        count = int.Parse(payload, NumberStyles.None, CultureInfo.InvariantCulture);
        error = "";
        return true;
    }

    private static bool HasControl(string s)
    {
        foreach (char c in s)
            if (char.IsControl(c) || char.GetUnicodeCategory(c) == UnicodeCategory.Format) return true;
        return false;
    }
}
