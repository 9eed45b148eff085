using System.Buffers.Text;
using System.IO.Compression;

namespace BrickVolley.Game.Replay;

/// <summary>
/// A game record as one line of text to pass on: "BR", the code's version as a digit, then the record file's
/// bytes, deflated, in the URL-safe base64 alphabet. The record carries its own checksum, so a changed
/// character is found when the record is read. A long game makes a long code: past
/// <see cref="MaxCodeLength"/> characters it is passed on as a file only.
/// </summary>
public static class ReplayCode
{
    public const string Prefix = "BR";
    public const int Version = 1;

    /// <summary>The longest replay code made or read.</summary>
    public const int MaxCodeLength = 24 * 1024;

    /// <summary>The most a code may inflate to: a record this large is a file, never a code.</summary>
    public const int MaxRecordBytes = 4 * 1024 * 1024;

    /// <summary>Whether a text looks like a replay code (and not a stage's share code).</summary>
    public static bool LooksLikeOne(string text) => text.TrimStart().StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>The code of a record, or null when the record is too large for one (it goes as a file).</summary>
    public static string? Encode(GameRecord record)
    {
        byte[] bytes = record.ToBytes();
        if (bytes.Length > MaxRecordBytes) return null;
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(bytes);
        string code = Prefix + Version + Base64Url.EncodeToString(packed.ToArray());
        return code.Length <= MaxCodeLength ? code : null;
    }

    /// <summary>The record of a code; a <see cref="RecordException"/> says what is wrong with a code that is not one.</summary>
    public static GameRecord Decode(string text)
    {
        string code = (text ?? "").Trim();
        if (code.Length == 0) throw new RecordException("the replay code is empty");
        if (code.Length > MaxCodeLength) throw new RecordException($"the replay code is too long ({code.Length} characters; at most {MaxCodeLength})");
        if (!code.StartsWith(Prefix, StringComparison.Ordinal) || code.Length < Prefix.Length + 1)
            throw new RecordException("this is not a replay code (a replay code starts with BR)");
        char v = code[Prefix.Length];
        if (v is < '0' or > '9') throw new RecordException("this is not a replay code (BR is followed by its version)");
        if (v - '0' > Version) throw new RecordException($"the replay code was made by a newer BrickVolley (code version {v}, this game reads up to {Version})");
        if (v - '0' != Version) throw new RecordException($"the replay code has an unknown version {v}");
        var body = code.AsSpan(Prefix.Length + 1);
        foreach (char c in body)
            if (!(c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_'))
                throw new RecordException("the replay code holds a character that is not part of a code (it may have been cut or changed)");
        byte[] packed;
        try
        {
            packed = Base64Url.DecodeFromChars(body);
        }
        catch (FormatException)
        {
            throw new RecordException("the replay code is cut short");
        }
        byte[] bytes = Inflate(packed);
        return GameRecord.FromBytes(bytes);
    }

    private static byte[] Inflate(byte[] packed)
    {
        try
        {
            using var input = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
            using var output = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                output.Write(buffer, 0, n);
                if (output.Length > MaxRecordBytes) throw new RecordException($"the replay code unpacks to more than {MaxRecordBytes / (1024 * 1024)} MB");
            }
            return output.ToArray();
        }
        catch (InvalidDataException)
        {
            throw new RecordException("the replay code is damaged: it does not unpack (it may have been cut or changed)");
        }
    }
}
