using BrickVolley.Engine;
using BrickVolley.Game.Playfield;

namespace BrickVolley.Game.Scenes;

/// <summary>The game's named animation clips, small keyframe tracks played in game time.</summary>
public static class Clips
{
    /// <summary>A brick takes a hit: a snappy squash with a little overshoot under a white flash.</summary>
    public static AnimationClip Hit() => new("HIT",
        new AnimTrack("", AnimProperty.Scale, (0, 1f), (0.035f, 0.88f), (0.09f, 1.05f), (0.14f, 1f)),
        new AnimTrack("hit", AnimProperty.Active, (0, 1), (0.11f, 0)),
        new AnimTrack("hit", AnimProperty.Alpha, (0, 1f), (0.03f, 1f), (0.11f, 0f)));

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

    /// <summary>A beam cracks along its row or column: in at once, thinned and gone within a quarter second.</summary>
    public static AnimationClip Razer() => new("RAZER",
        new AnimTrack("", AnimProperty.ScaleY, (0, 0f), (0.035f, 1.35f), (0.1f, 1f), (0.24f, 0f)));

    /// <summary>A bomb blast: a hard flash that swells over its 3 x 3 block and fades fast.</summary>
    public static AnimationClip Bomb() => new("BOMB",
        new AnimTrack("", AnimProperty.Scale, (0, 0.4f), (0.07f, 1.15f), (0.3f, 1.3f)),
        new AnimTrack("", AnimProperty.Alpha, (0, 1f), (0.14f, 1f), (0.3f, 0f)));

    /// <summary>A hole swallows a ball.</summary>
    public static AnimationClip Holl() => new("HOLL",
        new AnimTrack("", AnimProperty.Scale, (0, 1f), (0.1f, 1.25f), (0.3f, 1f)),
        new AnimTrack("", AnimProperty.Rotation, (0, 0f), (0.3f, -180f)));

    /// <summary>Shards of a break burst, named "shard0", "shard1", ..., laid out by <see cref="ShardAngle"/>.</summary>
    public const int PopShards = 8;

    /// <summary>The direction shard <paramref name="i"/> flies in, degrees; a little off the even spacing.</summary>
    public static float ShardAngle(int i) => i * 360f / PopShards + (i * 7 % 5 - 2) * 4f;

    /// <summary>
    /// A destroyed brick's burst, over in a third of a second: a white-hot core, a ring thrown outward
    /// and shards flying off, long and short ones alternating.
    /// </summary>
    public static AnimationClip Pop()
    {
        var tracks = new List<AnimTrack>
        {
            new("core", AnimProperty.Scale, (0, 0.6f), (0.05f, 1.25f), (0.16f, 1.4f)),
            new("core", AnimProperty.Alpha, (0, 1f), (0.04f, 1f), (0.16f, 0f)),
            new("ring", AnimProperty.Scale, (0, 0.35f), (0.26f, 1.5f)),
            new("ring", AnimProperty.Alpha, (0, 1f), (0.12f, 0.9f), (0.26f, 0f)),
        };
        for (int i = 0; i < PopShards; i++)
        {
            float a = ShardAngle(i) * MathF.PI / 180f;
            float reach = i % 2 == 0 ? 70f : 52f;
            string path = "shard" + i;
            // quick out, easing to a stop
            tracks.Add(new(path, AnimProperty.OffsetX, (0, MathF.Cos(a) * 14f), (0.1f, MathF.Cos(a) * reach * 0.75f), (0.3f, MathF.Cos(a) * reach)));
            tracks.Add(new(path, AnimProperty.OffsetY, (0, MathF.Sin(a) * 14f), (0.1f, MathF.Sin(a) * reach * 0.75f), (0.3f, MathF.Sin(a) * reach)));
            tracks.Add(new(path, AnimProperty.Alpha, (0, 1f), (0.16f, 1f), (0.3f, 0f)));
            tracks.Add(new(path, AnimProperty.ScaleX, (0, 1.2f), (0.3f, 0.4f)));
        }
        return new AnimationClip("POP", tracks.ToArray());
    }

    /// <summary>The points of a destroyed brick pop in big, settle, rise and fade: readable, and gone in 0.6 s.</summary>
    public static AnimationClip FloatUp() => new("FLOAT",
        new AnimTrack("", AnimProperty.Scale, (0, 0.5f), (0.07f, scoreEffect.PeakScale), (0.15f, 1f)),
        new AnimTrack("", AnimProperty.OffsetY, (0, 0f), (0.6f, 48f)),
        new AnimTrack("", AnimProperty.Alpha, (0, 1f), (0.4f, 1f), (0.6f, 0f)));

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
