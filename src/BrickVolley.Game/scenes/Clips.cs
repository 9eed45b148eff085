using BrickVolley.Engine;

namespace BrickVolley.Game.Scenes;

/// <summary>The game's named animation clips, small keyframe tracks played in game time.</summary>
public static class Clips
{
    /// <summary>A brick takes a hit: a quick squash and a white flash.</summary>
    public static AnimationClip Hit() => new("HIT",
        new AnimTrack("", AnimProperty.Scale, (0, 1f), (0.05f, 0.9f), (0.14f, 1f)),
        new AnimTrack("hit", AnimProperty.Active, (0, 1), (0.14f, 0)),
        new AnimTrack("hit", AnimProperty.Alpha, (0, 0.85f), (0.14f, 0f)));

    /// <summary>A new row's brick pops into place.</summary>
    public static AnimationClip BrickIn() => new("BRICK_IN",
        new AnimTrack("", AnimProperty.Scale, (0, 0.2f), (0.18f, 1.08f), (0.28f, 1f)));

    /// <summary>The speed-up banner: grows in, holds, fades away.</summary>
    public static AnimationClip SpeedUp() => new("SpeedUp",
        new AnimTrack("", AnimProperty.Alpha, (0, 0f), (0.15f, 1f), (1.1f, 1f), (1.5f, 0f)),
        new AnimTrack("", AnimProperty.Scale, (0, 0.6f), (0.18f, 1.08f), (0.3f, 1f), (1.5f, 1f)));

    /// <summary>The danger warning pulses while bricks stand one row above the losing row.</summary>
    public static AnimationClip DangerPulse() => new("Pulse",
        new AnimTrack("", AnimProperty.Alpha, (0, 0.35f), (0.5f, 1f), (1f, 0.35f))) { Loop = true };

    /// <summary>A beam flashes along its row or column.</summary>
    public static AnimationClip Razer() => new("RAZER",
        new AnimTrack("", AnimProperty.ScaleY, (0, 0f), (0.06f, 1.2f), (0.2f, 0.8f), (0.35f, 0f)));

    /// <summary>A bomb blast.</summary>
    public static AnimationClip Bomb() => new("BOMB",
        new AnimTrack("", AnimProperty.Scale, (0, 0.3f), (0.12f, 1.15f), (0.4f, 1.3f)),
        new AnimTrack("", AnimProperty.Alpha, (0, 1f), (0.25f, 0.9f), (0.4f, 0f)));

    /// <summary>A hole swallows a ball.</summary>
    public static AnimationClip Holl() => new("HOLL",
        new AnimTrack("", AnimProperty.Scale, (0, 1f), (0.1f, 1.25f), (0.3f, 1f)),
        new AnimTrack("", AnimProperty.Rotation, (0, 0f), (0.3f, -180f)));

    /// <summary>A destroyed brick's burst.</summary>
    public static AnimationClip Pop() => new("POP",
        new AnimTrack("", AnimProperty.Scale, (0, 0.5f), (0.3f, 1.5f)),
        new AnimTrack("", AnimProperty.Alpha, (0, 1f), (0.3f, 0f)));

    /// <summary>The points of a destroyed brick float up and fade.</summary>
    public static AnimationClip FloatUp() => new("FLOAT",
        new AnimTrack("", AnimProperty.OffsetY, (0, 0f), (0.7f, 60f)),
        new AnimTrack("", AnimProperty.Alpha, (0, 1f), (0.45f, 1f), (0.7f, 0f)));

    /// <summary>The flash over the launcher when a booster is switched on.</summary>
    public static AnimationClip AddBallFlash() => new("addBall",
        new AnimTrack("", AnimProperty.Active, (0, 1), (0.6f, 0)),
        new AnimTrack("", AnimProperty.Scale, (0, 0.4f), (0.25f, 1.4f), (0.6f, 1.8f)),
        new AnimTrack("", AnimProperty.Alpha, (0, 1f), (0.6f, 0f)));

    /// <summary>The board shakes when every brick loses hit points at once.</summary>
    public static AnimationClip HpDown() => new("hpDown",
        new AnimTrack("", AnimProperty.OffsetX, (0, 0f), (0.05f, -8f), (0.1f, 8f), (0.15f, -6f), (0.2f, 6f), (0.25f, -3f), (0.3f, 0f)));

    /// <summary>A star mark of the result lights up.</summary>
    public static AnimationClip StarEff() => new("StarEff",
        new AnimTrack("", AnimProperty.Scale, (0, 2.2f), (0.2f, 0.9f), (0.3f, 1f)));
}
