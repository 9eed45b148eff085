using BrickVolley.Game.Modes;

namespace BrickVolley.Game.Playfield.Parts;

/// <summary>
/// What the play modes tell apart by a number or a flag. Each mode hands one of these to its parts; a new
/// mode that plays by other numbers needs a new record here, not a change inside a part.
/// </summary>
public sealed record PlayfieldSettings
{
    /// <summary>A touch must be above the launcher and below this line to aim.</summary>
    public float AimBandTop { get; init; } = FieldLines.AimBandTop;

    /// <summary>How far the volley's and the boosters' buttons slide in and out.</summary>
    public float ButtonSlide { get; init; } = 300f;

    /// <summary>A volley that runs long speeds up twice, with the "SPEED UP" banner.</summary>
    public bool SpeedsUp { get; init; } = true;

    /// <summary>Seconds of game time after the last ball leaves before the first speed-up.</summary>
    public float FirstSpeedUpDelay { get; init; } = 3f;

    /// <summary>The end of a turn puts the game back to its starting speed.</summary>
    public bool EndOfTurnResetsSpeed { get; init; } = true;

    /// <summary>A brick moved into this row ends the game (an item piece that gets there leaves instead).</summary>
    public int LossRow { get; init; } = BoardGrid.LossRow;

    /// <summary>The field shows the danger warning when a piece moves into the row above the losing one.</summary>
    public bool DangerWarning { get; init; } = true;

    /// <summary>A hole must be destroyed like a brick (the generated and one-shot boards).</summary>
    public bool HolesCounted { get; init; }

    /// <summary>The colour range is taken over every occupied cell, items included, not only the counted pieces.</summary>
    public bool ColourRangeFromEveryCell { get; init; }

    /// <summary>A new board sets the physics step to the playfield's own; otherwise the step stays what it is.</summary>
    public bool SetsFixedStep { get; init; } = true;

    /// <summary>The ball count beside the launcher: "x" and the mode's spacing, then the number.</summary>
    public string BallCountPrefix { get; init; } = "x   ";

    /// <summary>The returned-ball counter's text before the number.</summary>
    public string LandedCountPrefix { get; init; } = "x   ";

    /// <summary>Collected extra balls chime as they fly to the launcher.</summary>
    public bool PickupsChime { get; init; } = true;

    /// <summary>On screens of aspect factor 1 or less the frame panel scales with the field too.</summary>
    public bool ScalesFrameOnNarrowScreens { get; init; }

    /// <summary>A volley may be fast-forwarded (the held button, the F key, the host's extra frames).</summary>
    public bool FastForward { get; init; } = true;

    /// <summary>A button slides out from wherever it stands, not from the booster row.</summary>
    public bool ButtonsHideFromWhereTheyStand { get; init; }

    /// <summary>Only the pieces a ball can remove are counted (bricks with hit points: no hole, no inert piece).</summary>
    public bool CountsOnlyRemovable { get; init; }

    /// <summary>The stage: a level with hidden rows, every feature of the playfield.</summary>
    public static readonly PlayfieldSettings Stage = new();

    /// <summary>Classic: generated rows, holes counted, pick-ups fly home quietly.</summary>
    public static readonly PlayfieldSettings Classic = new()
    {
        HolesCounted = true,
        PickupsChime = false,
        ScalesFrameOnNarrowScreens = true,
    };

    /// <summary>
    /// Battle: aiming up to 410, the recall sliding 316, no speed-ups and no fast-forward (the clock is shared
    /// with the opponent), quiet pick-ups, only removable pieces counted.
    /// </summary>
    public static readonly PlayfieldSettings Battle = new()
    {
        AimBandTop = 410f,
        ButtonSlide = 316f,
        SpeedsUp = false,
        EndOfTurnResetsSpeed = false,
        PickupsChime = false,
        ScalesFrameOnNarrowScreens = true,
        SetsFixedStep = false,
        FastForward = false,
        ButtonsHideFromWhereTheyStand = true,
        CountsOnlyRemovable = true,
    };

    /// <summary>One-shot: one board that never moves and one volley.</summary>
    public static readonly PlayfieldSettings OneShot = new()
    {
        FirstSpeedUpDelay = 2f,
        HolesCounted = true,
        ColourRangeFromEveryCell = true,
        DangerWarning = false,
        SetsFixedStep = false,
        BallCountPrefix = "x",
        LandedCountPrefix = "x ",
        ScalesFrameOnNarrowScreens = true,
    };
}

/// <summary>A piece of the playfield a mode assembles; it reaches its world and its mode's numbers through the controller.</summary>
public abstract class PlayfieldPart
{
    protected PlayfieldPart(PlayfieldController host) => Host = host;

    /// <summary>The controller that assembled this part.</summary>
    public PlayfieldController Host { get; }

    protected Engine.World World => Host.World;
    protected State.Vars Vars => Host.Vars;
    protected PlayfieldSettings Rules => Host.FieldRules;
    protected Board Board => Host.Board;
    protected Volley Volley => Host.Volley;
}
