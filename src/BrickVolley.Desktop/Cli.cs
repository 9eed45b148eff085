/*
 * Turns the program's arguments into one HostOptions, or into a message that says what is wrong
 * with them. Parse declares the options, lets the parser split the arguments, then checks the
 * values in order of dependence: stage and level source settle the scene, and the data folder and
 * log settle which output files are allowed. A record to replay comes last, as its values replace
 * those of the command line. The helpers that check files return null for success and the finished
 * message otherwise, and Parse stops at the first message. When Options and Error are both null,
 * the parser's own action, help or version, is what remains to be run from Result.
 */
using System.CommandLine;
using System.Globalization;
using System.Reflection;
using BrickVolley.Engine;
using BrickVolley.Game;
using BrickVolley.Game.State;
using BrickVolley.Game.Replay;
using BrickVolley.Net.LiteNet;

namespace BrickVolley.Desktop;

/// <summary>
/// The command line. A bad value gets a clear message in the game's own words and exit code 2, before
/// anything runs: the files the run will write are checked here too. Arguments starting with @ are not
/// read as response files.
/// </summary>
public static class Cli
{
    /// <summary>
    /// Exit code for refused arguments. Parse does not exit by itself: it hands back the message,
    /// and ending the program is left to its caller.
    /// </summary>
    public const int BadUsage = 2;

    /// <summary>
    /// Highest stage number accepted, itself included. It bounds both --stage and the stage stored
    /// in a record, and the help text and messages quote it, so they follow a change made here.
    /// </summary>
    public const int LastStage = 1004;

    /// <summary>
    /// The informational version up to its first '+', so "1.4.0+abc" gives "1.4.0". Without the
    /// attribute the ?. skips the whole chain, Split and index included, and "0.0.0" is used.
    /// </summary>
    public static string Version =>
        typeof(Cli).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

    /// <summary>The commit the program was built from, "unknown" when it was not built from a git checkout.</summary>
    public static string Commit =>
        typeof(Cli).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "SourceCommit")?.Value is { Length: > 0 } commit
            ? commit
            : "unknown";

    /// <summary>The version and the commit: what a record says it was made with.</summary>
    public static string Build => $"{Version} (commit {Commit})";

    /// <summary>What --version prints.</summary>
    public static string VersionLine => $"BrickVolley {Build}";

    /// <summary>Parses the arguments; null with a message when they do not make sense.</summary>
    public static (HostOptions? Options, ParseResult Result, string? Error) Parse(string[] args)
    {
        // whole numbers are read as text and checked here, so a bad one is told in plain words
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saved progress and the log (default: the XDG data folder)" };
        // Has no default value, so a missing --scene stays null. Parse needs that difference
        // twice: to let --stage or a level choose GAME, and to refuse an explicit --scene beside
        // --replay.
        var scene = new Option<string?>("--scene") { Description = $"Scene to start in ({string.Join(", ", GameApp.Scenes)}); GAME when only --stage is given" };
        var frames = new Option<string?>("--frames") { Description = "Quit after this many frames" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG file" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window or audio, as fast as possible" };
        var window = new Option<string?>("--window") { Description = "Window size WxH in pixels (default 540x960)" };
        var seed = new Option<string?>("--seed") { Description = "Seed of the random source, for a run that replays exactly" };
        var autoplay = new Option<bool>("--autoplay") { Description = "A built-in player aims and fires whenever it can" };
        var report = new Option<string?>("--report") { Description = "Write a JSON report of the run to this file" };
        var dev = new Option<bool>("--dev") { Description = "Developer keys: 0 deletes every saved key, 2 cuts every piece's hit points in one-shot mode" };
        var stage = new Option<string?>("--stage") { Description = $"Stage to play (1 to {LastStage}); starts it unless --scene says otherwise" };
        var record = new Option<string?>("--record") { Description = "Record the game into this file, to be played back with --replay" };
        var replay = new Option<string?>("--replay") { Description = "Play back a recorded game (a record file or a replay code) and check it ends as it did" };
        var writeIcon = new Option<string?>("--write-icon") { Description = "Write the application's icon to this PNG file and quit" };
        var levelFile = new Option<string?>("--level") { Description = "Play this level text in stage mode" };
        var share = new Option<string?>("--share") { Description = "Print the share code of this level text and quit" };
        var code = new Option<string?>("--code") { Description = "Play the level of this share code in stage mode" };
        var battleServer = new Option<string?>("--battle-server") { Description = "Match server of battles, HOST:PORT (default: this machine's, started when none answers)" };
        var battles = new Option<string?>("--battles") { Description = "Quit once this many battles have ended (with --scene MULTI)" };

        var root = new RootCommand("BrickVolley: aim, fire a volley of balls, clear the bricks.")
        {
            dataDir, scene, frames, screenshot, headless, window, seed, autoplay, report, dev, stage, record, replay, writeIcon, levelFile, share, code, battleServer, battles,
        };
        // RootCommand brings its own --version option. Its action is swapped before parsing, so
        // that --version prints VersionLine, with the commit, in place of the library's text.
        foreach (var option in root.Options)
            if (option is VersionOption version) version.Action = new PrintVersion();
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Parser errors, such as an unknown option, are reported together, one per line. The
        // checks further down rely on a clean parse and report just the first problem they meet.
        if (result.Errors.Count > 0) return (null, result, string.Join(Environment.NewLine, result.Errors.Select(e => e.Message)));
        // --help and --version are answered by the parser itself
        if (result.Action != null && result.CommandResult.Command == root && args.Any(a => a is "--help" or "-h" or "-?" or "--version"))
            return (null, result, null);

        // Null means no stage was asked for. It is kept apart from a number because the scene, the
        // level options and --replay all ask whether --stage was given at all.
        int? stageNumber = null;
        if (result.GetValue(stage) is { } stageText)
        {
            // TryWhole lets a sign through, so "0" and "-3" do parse and are turned down by the
            // range. "abc" and numbers too large for an int fail in TryWhole itself; both ways end
            // in the same message.
            if (!TryWhole(stageText, out int n) || n < 1 || n > LastStage)
                return (null, result, $"--stage: \"{stageText}\" is not a stage; give a whole number from 1 to {LastStage}");
            stageNumber = n;
        }

        // Three ways to name a level from outside, of which a run takes one at most. The checks
        // below guarantee it, so the code after them need not settle which one wins.
        string? levelPath = result.GetValue(levelFile), sharePath = result.GetValue(share), codeText = result.GetValue(code);
        // Holds the flags used, in the order listed here and not as typed. With --code and --share
        // both given it is "--share", "--code", and the message opens with --share. Later messages
        // use given[0] as the flag that brought the level.
        var given = new[] { ("--level", levelPath), ("--share", sharePath), ("--code", codeText) }.Where(g => g.Item2 != null).Select(g => g.Item1).ToList();
        if (given.Count > 1) return (null, result, $"{given[0]}: give one of --level, --share and --code, not {string.Join(" and ", given)}");
        if (given.Count == 1 && stageNumber != null) return (null, result, $"{given[0]}: a level of its own is played instead of a stage; leave out --stage");
        // The level from --level or --code, null for a shipped stage or none. When it is set,
        // given holds exactly one flag, so given[0] can be read without a check.
        Level? outside = null;
        if (sharePath != null)
        {
            // The pattern matches a non-null message, which means failure. Past this line shared
            // has been parsed and accepted, which is why it can be used with "!" below.
            if (ReadLevelFile("--share", sharePath, out var shared) is { } shareError) return (null, result, shareError);
            try
            {
                // --share ends here with options that carry the code alone. Scene, window, data
                // folder and output files are not looked at for such a run.
                return (new HostOptions { PrintCode = ShareCode.Encode(shared!) }, result, null);
            }
            catch (ShareCodeException e)
            {
                return (null, result, $"--share: {e.Message}");
            }
        }
        // ReadLevelFile runs only when --level is given; otherwise outside keeps its null. As in
        // the other file checks, a non-null result is the message to return.
        if (levelPath != null && ReadLevelFile("--level", levelPath, out outside) is { } levelError) return (null, result, levelError);
        if (codeText != null)
        {
            try
            {
                // Cannot overwrite a level read from a file, since --level together with --code
                // was refused above.
                outside = ShareCode.Decode(codeText);
            }
            catch (ShareCodeException e)
            {
                return (null, result, $"--code: {LogText.OneLine(e.Message)}");
            }
        }

        string? sceneText = result.GetValue(scene);
        // A given scene wins; else a stage or an outside level means GAME, and with neither it is
        // the first scene. So "--stage 12" alone starts in GAME. The outcome is checked below
        // whichever way it was reached.
        string sceneName = sceneText ?? (stageNumber != null || outside != null ? "GAME" : GameApp.FirstScene);
        if (!GameApp.Scenes.Contains(sceneName))
            return (null, result, $"--scene: unknown scene \"{sceneName}\"; the scenes are {string.Join(", ", GameApp.Scenes)}");
        // Runs after the default is chosen, so a level without --scene has already become GAME and
        // passes. What is refused here is an explicit scene that has no use for a level.
        if (outside != null && sceneName is not ("GAME" or "EDITOR"))
            return (null, result, $"{given[0]}: the level is played in stage mode or opened in the editor; leave out --scene or give GAME or EDITOR");

        int? frameCount = null;
        if (result.GetValue(frames) is { } framesText)
        {
            if (!TryWhole(framesText, out int n) || n < 1)
                return (null, result, $"--frames: \"{framesText}\" is not a number of frames; give a whole number, 1 or more");
            frameCount = n;
        }

        int? seedValue = null;
        if (result.GetValue(seed) is { } seedText)
        {
            // Zero is a valid seed, unlike a stage or a frame count. A number above int.MaxValue
            // fails in TryWhole and gets the same message, which names the range.
            if (!TryWhole(seedText, out int n) || n < 0)
                return (null, result, $"--seed: \"{seedText}\" is not a seed; give a whole number from 0 to {int.MaxValue}");
            seedValue = n;
        }

        MatchServerAddress? battleAddress = null;
        // The address is parsed only when the option is present. Without it battleAddress stays
        // null, which leaves the choice of server open in the options.
        if (result.GetValue(battleServer) is { } serverText && !MatchServerAddress.TryParse(serverText, out battleAddress, out string serverError))
            return (null, result, $"--battle-server: {LogText.OneLine(serverError)}");
        int? battleCount = null;
        if (result.GetValue(battles) is { } battlesText)
        {
            if (!TryWhole(battlesText, out int n) || n < 1)
                return (null, result, $"--battles: \"{battlesText}\" is not a number of battles; give a whole number, 1 or more");
            battleCount = n;
            // Tests the settled scene name, so this block has to come after the scene's.
            // "--battles 3" without --scene MULTI is refused though the number is good.
            if (sceneName != "MULTI") return (null, result, "--battles: battles are played in the MULTI scene; add --scene MULTI");
        }

        // The default size, overwritten by TryParseSize only when --window is given. Whether it
        // was given is read from windowText, not from the numbers, as 540x960 may also be asked
        // for.
        int w = 540, h = 960;
        string? windowText = result.GetValue(window);
        if (windowText != null && !TryParseSize(windowText, out w, out h))
            return (null, result, $"--window: \"{windowText}\" is not a size like 540x960 (each side 64 to 8192 pixels)");

        string? dataText = result.GetValue(dataDir);
        string dataFolder;
        try
        {
            // A missing --data-dir is null and takes the default folder, while an empty or blank
            // one is a mistake and must not be taken for the default.
            if (dataText != null && string.IsNullOrWhiteSpace(dataText)) return (null, result, "--data-dir: give the name of a folder");
            dataFolder = Paths.DataDir(dataText);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return (null, result, $"--data-dir: \"{dataText}\" is not a folder name that can be used");
        }
        // Only an existing file of that name is refused here. A folder that does not exist yet
        // passes.
        if (File.Exists(dataFolder)) return (null, result, $"--data-dir: {dataFolder} is a file, not a folder");
        // Settled before any output file is checked, since CheckOutput compares each path with the
        // data folder and with this log. The log itself is first tested against the data folder,
        // with null where CheckOutput passes the log's path.
        string logFile = Paths.LogFile(dataText);
        if (Paths.OwnedBy(logFile, dataFolder, null) is { } logClash)
            return (null, result, $"the log file {logFile} would be {logClash}; point XDG_STATE_HOME or --data-dir elsewhere");

        string? shot = result.GetValue(screenshot);
        bool isHeadless = result.GetValue(headless);
        if (shot != null && !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return (null, result, "--screenshot: the file name must end in .png");
        if (shot != null && isHeadless)
            return (null, result, "--screenshot: a headless run draws nothing; leave out --headless");

        string? reportPath = result.GetValue(report);
        // Full paths, so that two spellings of one file compare equal: "a.png" and "./a.png" give
        // the same text. The short forms are not used after the checks.
        string? shotFull = null, reportFull = null;
        if (shot != null && CheckOutput("--screenshot", shot, dataFolder, logFile, out shotFull) is { } shotError) return (null, result, shotError);
        if (reportPath != null && CheckOutput("--report", reportPath, dataFolder, logFile, out reportFull) is { } reportError) return (null, result, reportError);
        // The null test is needed because two missing options are equal as well; without it a run
        // with neither file would be refused.
        if (shotFull != null && shotFull == reportFull) return (null, result, "--report: the report and the screenshot need different files");
        string? iconPath = result.GetValue(writeIcon), iconFull = null;
        if (iconPath != null && !iconPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return (null, result, "--write-icon: the file name must end in .png");
        if (iconPath != null && CheckOutput("--write-icon", iconPath, dataFolder, logFile, out iconFull) is { } iconError) return (null, result, iconError);

        string? recordText = result.GetValue(record), replayText = result.GetValue(replay);
        string? recordFull = null;
        // Stays null unless --replay is given and its record can be read; below, null is the test
        // for an ordinary run.
        GameRecord? played = null;
        if (recordText != null)
        {
            if (CheckOutput("--record", recordText, dataFolder, logFile, out recordFull) is { } recordError) return (null, result, recordError);
            // recordFull is known to be set here, so a missing report or screenshot, being null,
            // cannot match it and no null test is needed.
            if (recordFull == reportFull || recordFull == shotFull) return (null, result, "--record: the record needs a file of its own, not the report's or the screenshot's");
            // a record keeps the shipped level texts the game read; a level from outside is not among them
            if (outside != null) return (null, result, $"--record: a game of a level from {given[0]} cannot be recorded; leave out --record");
            // a battle plays against another game over the network, which a record cannot play back
            if (sceneName == "MULTI") return (null, result, "--record: a battle depends on the other player's game and cannot be recorded; leave out --record");
        }
        if (replayText != null)
        {
            // the record says what to play; anything else that chooses the game is a mistake to point out
            var chosen = new (string Flag, bool Given)[]
            {
                ("--scene", sceneText != null), ("--stage", stageNumber != null), ("--seed", seedValue != null),
                ("--autoplay", result.GetValue(autoplay)), ("--dev", result.GetValue(dev)), ("--record", recordText != null),
                ("--level", levelPath != null), ("--code", codeText != null),
            }.Where(c => c.Given).Select(c => c.Flag).ToList();
            // All the clashing flags are named at once, in the order of the table: "--dev --seed
            // 5" beside --replay reports "--seed, --dev". Options that do not choose the game,
            // such as --window, --headless or --report, may go with a replay.
            if (chosen.Count > 0)
                return (null, result, $"--replay: the record gives the scene, stage, seed and input; leave out {string.Join(", ", chosen)}");
            if (ReadRecord(replayText, out played) is { } replayError) return (null, result, replayError);
            // Stage 0 passes although --stage refuses it: in a record it means that no stage was
            // chosen, and the options below turn it into null.
            if (played!.Stage < 0 || played.Stage > LastStage)
                return (null, result, $"--replay: the record chooses stage {played.Stage}, which is not one from 1 to {LastStage}");
            if (!GameApp.Scenes.Contains(played.Scene))
                return (null, result, $"--replay: the record starts in the scene \"{played.Scene}\", which this game does not have");
            // GetFullPath needs no try here, as ReadRecord has already made the same call on this
            // text. For a replay code the result is merely a path of that name in the current
            // folder.
            var replayFull = Path.GetFullPath(replayText);
            if (replayFull == reportFull || replayFull == shotFull) return (null, result, "--replay: the record to play cannot also be the file this run writes");
        }

        if (played != null && windowText == null)
        {
            // a window shows the recorded screen at its own size unless told otherwise
            w = played.ScreenWidth;
            h = played.ScreenHeight;
        }
        // Where a record is played, its scene, seed, developer keys and stage come before the
        // command line's. The seed falls back from the record to --seed and then to the tick
        // count, whose sign bit is masked off: a count of -1 becomes 2147483647, so the seed keeps
        // to the range --seed allows. DataDir takes the text as given, not the folder worked out
        // for the checks.
        var options = new HostOptions
        {
            DataDir = dataText,
            Scene = played?.Scene ?? sceneName,
            Frames = frameCount,
            Screenshot = shotFull,
            Headless = isHeadless,
            WindowWidth = w,
            WindowHeight = h,
            WindowGiven = windowText != null,
            Seed = played?.Seed ?? seedValue ?? (Environment.TickCount & 0x7fffffff),
            Autoplay = result.GetValue(autoplay),
            ReportPath = reportFull,
            Dev = played?.DevKeys ?? result.GetValue(dev),
            Stage = played != null ? (played.Stage != 0 ? played.Stage : null) : stageNumber,
            Level = outside,
            LevelTitle = levelPath != null ? Path.GetFileNameWithoutExtension(levelPath) : null,
            RecordPath = recordFull,
            Replay = played,
            IconPath = iconFull,
            BattleServer = battleAddress,
            Battles = battleCount,
        };
        return (options, result, null);
    }

    /// <summary>
    /// A file the run will write: not one of the game's own, not a folder, a device or a pipe, and in a
    /// folder that takes a new file now (the file is written through a temporary file beside it), so a
    /// bad path is refused before the run instead of being found out after it.
    /// </summary>
    private static string? CheckOutput(string flag, string path, string dataFolder, string logFile, out string full)
    {
        // An out value must be set before the early returns. It means something to the caller only
        // when the method returns null.
        full = "";
        try
        {
            if (string.IsNullOrWhiteSpace(path)) return $"{flag}: give a file name";
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{flag}: \"{path}\" is not a file name that can be used";
        }
        // Goes from the most telling reason to the most general, so a folder or a device is named
        // as such before the test for writing gives its own reason.
        if (Paths.OwnedBy(full, dataFolder, logFile) is { } owner) return $"{flag}: {full} is {owner}; choose another file";
        if (Directory.Exists(full)) return $"{flag}: {full} is a folder; give a file name";
        if (SafeFile.Look(full).Kind == FileKind.Special) return $"{flag}: {full} is not a regular file (a device, a pipe or a socket); give a file name";
        if (SafeFile.CannotWriteWhole(full) is { } why) return $"{flag}: {full} cannot be written ({why})";
        return null;
    }

    /// <summary>The most of a level text that is read; the largest shipped level is under 2 KB.</summary>
    public const int LevelFileCap = 256 * 1024;

    /// <summary>
    /// A level text given on the command line: a regular file of at most <see cref="LevelFileCap"/> bytes that
    /// reads as a level the game plays; otherwise the message says what is wrong, with the line for a text
    /// that is not a level.
    /// </summary>
    private static string? ReadLevelFile(string flag, string path, out Level? level)
    {
        // Null until the text has been parsed. A level that is parsed but then refused is still
        // left in it, so callers must go by the returned message and not by this value.
        level = null;
        string full;
        try
        {
            if (string.IsNullOrWhiteSpace(path)) return $"{flag}: give a file name";
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{flag}: \"{LogText.OneLine(path)}\" is not a file name that can be used";
        }
        string shown = LogText.OneLine(full);
        string? text = SafeFile.ReadSmallText(full, out string? problem, LevelFileCap);
        // No text has two causes: with a problem the file could not be read, and without one it is
        // reported as missing. An empty file that yields an empty text is neither and goes on to
        // the parser.
        if (text == null) return problem != null ? $"{flag}: {shown} cannot be read: {problem}" : $"{flag}: {shown} does not exist";
        try
        {
            level = Level.Parse(text);
        }
        catch (LevelFormatException e)
        {
            return $"{flag}: {shown}, line {e.Line}: {LogText.OneLine(e.Reason)}";
        }
        // The text is a well-formed level by now, but the game may still decline to play it. This
        // reason concerns the level as a whole, so it has no line number.
        if (level.Refusal() is { } refusal) return $"{flag}: {shown}: {refusal}";
        return null;
    }

    /// <summary>Reads and checks the record to play; a message when it cannot be played.</summary>
    private static string? ReadRecord(string path, out GameRecord? record)
    {
        record = null;
        string full;
        try
        {
            if (string.IsNullOrWhiteSpace(path)) return "--replay: give a record file";
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--replay: \"{LogText.OneLine(path)}\" is not a file name that can be used";
        }
        // a replay code (BR...) given in place of a file plays the same; a file of that name comes first
        if (ReplayCode.LooksLikeOne(path) && SafeFile.Look(full).Kind == FileKind.Missing)
        {
            try
            {
                // Decodes the argument as typed; the full path would have the current folder in
                // front of the code.
                record = ReplayCode.Decode(path);
                return null;
            }
            catch (RecordException e)
            {
                return $"--replay: the replay code cannot be played: {LogText.OneLine(e.Message)}";
            }
        }
        try
        {
            record = GameRecord.ReadFile(full);
            return null;
        }
        catch (RecordException e)
        {
            return $"--replay: {LogText.OneLine(full)} cannot be played: {LogText.OneLine(e.Message)}";
        }
    }

    /// <summary>
    /// Replaces the action of the parser's version option. It runs when the caller invokes the
    /// parse result, writes to the output configured for that call and returns 0 for success.
    /// </summary>
    private sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(VersionLine);
            return 0;
        }
    }

    /// <summary>
    /// Reads a whole number the same way in every locale. Outer spaces and a leading sign are
    /// allowed, so " +5 " is 5 and "-1" is -1, and callers must check the range themselves. "1.5",
    /// "1,000" and numbers beyond an int give false.
    /// </summary>
    private static bool TryWhole(string text, out int value) =>
        int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Takes "540x960" or "540X960", each side from 64 to 8192 inclusive. NumberStyles.None admits
    /// digits alone, so "540 x 960" and "-540x960" fail, and "1x2x3" fails for having three parts.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        // Set first because && may stop before either number is read. After a false result they
        // can still hold what was parsed, as "540x9" leaves 540 and 9, so use them only on true.
        width = height = 0;
        var parts = text.Trim().ToLowerInvariant().Split('x');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width is >= 64 and <= 8192 && height is >= 64 and <= 8192;
    }
}
