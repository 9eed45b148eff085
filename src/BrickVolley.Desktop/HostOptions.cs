namespace BrickVolley.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class HostOptions
{
    public string? DataDir { get; init; }
    public string Scene { get; init; } = BrickVolley.Game.GameApp.FirstScene;
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Headless { get; init; }
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public bool WindowGiven { get; init; }
    public int Seed { get; init; } = Environment.TickCount & 0x7fffffff;
    public bool Autoplay { get; init; }
    public string? ReportPath { get; init; }
    public bool Dev { get; init; }
    public int? Stage { get; init; }

    /// <summary>The match server of the run's battles (--battle-server), else the settings' or this machine's.</summary>
    public BrickVolley.Net.LiteNet.MatchServerAddress? BattleServer { get; init; }

    /// <summary>Quit once this many battles have ended (--battles), a little later so the last messages get through.</summary>
    public int? Battles { get; init; }

    /// <summary>A level from outside (--level, --code) to play in stage mode instead of a shipped stage.</summary>
    public BrickVolley.Game.State.Level? Level { get; init; }

    /// <summary>What the stage's heading calls that level: the level file's name; null for a share code.</summary>
    public string? LevelTitle { get; init; }

    /// <summary>Print this share code and quit, without starting a game (--share).</summary>
    public string? PrintCode { get; init; }

    /// <summary>Where the run's record goes (--record), written when the run ends.</summary>
    public string? RecordPath { get; init; }

    /// <summary>The record a run plays back (--replay), read and checked before the run; its start replaces scene, stage, seed and screen.</summary>
    public BrickVolley.Game.Replay.GameRecord? Replay { get; init; }

    /// <summary>Where the run tells what went wrong at its end (a replay that parted from its record); standard error unless the launcher says otherwise.</summary>
    public TextWriter? Errors { get; set; }

    /// <summary>Write the application's icon to this PNG file and quit, without starting a game.</summary>
    public string? IconPath { get; init; }

    /// <summary>Fast-forward held for the whole run (as a held F key would be), for runs that check it changes nothing.</summary>
    public bool FastForward { get; init; }

    /// <summary>Frames a headless run plays when no count is given: one minute of game time.</summary>
    public const int DefaultHeadlessFrames = 3600;
}
