using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Playfield;

/// <summary>
/// The punch of the field: a short shake and a flash when a volley breaks many bricks in a row, and a
/// flash when the stage is cleared. Bricks, balls and the launcher keep their theme colours; these
/// effects only light the field up over them.
/// </summary>
public static class Juice
{
    /// <summary>
    /// The player's reduced-motion setting: the field then never shakes or flashes (the local break
    /// bursts and score numbers stay; they neither move the view nor light the whole field).
    /// </summary>
    public static bool ReducedMotion => Settings.ReducedMotion;

    /// <summary>Every tenth brick broken in one volley is a big combo.</summary>
    public const int BricksPerBigCombo = 10;

    /// <summary>Points a brick gives per place in the volley's chain (10, 20, 30, ...).</summary>
    public const int PointsPerChainStep = 10;

    public const string ShakeClip = "ComboShake";

    /// <summary>Place of the brick in the volley's chain: combo 10 is the first, 20 the second.</summary>
    public static int ChainLength(int combo) => combo <= 0 ? 0 : combo / PointsPerChainStep;

    public static bool IsBigCombo(int combo)
    {
        int n = ChainLength(combo);
        return n > 0 && n % BricksPerBigCombo == 0;
    }

    /// <summary>Called each time a brick is scored with the volley's running combo.</summary>
    public static void Combo(GameObject field, int combo)
    {
        if (ReducedMotion || !IsBigCombo(combo)) return;
        // the longer the chain, the harder the kick, up to a limit that never blurs the board
        float strength = MathF.Min(1f, ChainLength(combo) / 30f);
        Shake(field, 4f + 5f * strength);
        Flash(field, ColorManager.BallColor with { A = 1f }, 0.22f + 0.14f * strength, 0.18f);
    }

    /// <summary>The stage is cleared: a bright flash over the field.</summary>
    public static void Cleared(GameObject field)
    {
        if (ReducedMotion) return;
        Flash(field, Color4.White, 0.5f, 0.45f);
    }

    /// <summary>Shakes the field for a fifth of a second; the field comes back exactly where it was.</summary>
    public static void Shake(GameObject field, float amplitude)
    {
        if (ReducedMotion) return;
        var animator = field.GetComponent<Animator>() ?? field.AddComponent<Animator>();
        float a = amplitude;
        animator.Add(new AnimationClip(ShakeClip,
            new AnimTrack("", AnimProperty.OffsetX, (0, 0f), (0.03f, -a), (0.07f, a * 0.8f), (0.11f, -a * 0.5f), (0.15f, a * 0.25f), (0.2f, 0f)),
            new AnimTrack("", AnimProperty.OffsetY, (0, 0f), (0.04f, a * 0.6f), (0.09f, -a * 0.4f), (0.14f, a * 0.2f), (0.2f, 0f))));
        animator.Play(ShakeClip);
    }

    /// <summary>A see-through sheet over the whole field that fades out; null when reduced motion is on.</summary>
    public static GameObject? Flash(GameObject field, Color4 colour, float alpha, float seconds)
    {
        if (ReducedMotion) return null;
        var world = field.World;
        var o = world.CreateObject("FieldFlash", field);
        var sheet = o.AddComponent<Sprite>();
        sheet.SpriteName = "white";
        sheet.Size = new Vector2(800, 1400);
        sheet.Color = colour with { A = alpha };
        o.AddComponent<Animator>().Add(new AnimationClip("FLASH",
            new AnimTrack("", AnimProperty.Alpha, (0, 1f), (seconds, 0f)))).AutoPlay = "FLASH";
        o.AddComponent<ClearEffect>();
        return o;
    }
}
