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
    public static bool ReducedMotion(GameObject field) => GameState.Of(field.World).Settings.ReducedMotion;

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
    /// <remarks>With <paramref name="pool"/> the flash sheet is one made before and used again.</remarks>
    public static void Combo(GameObject field, int combo, EffectPool? pool = null)
    {
        if (ReducedMotion(field) || !IsBigCombo(combo)) return;
        float strength = ComboStrength(ChainLength(combo));
        Shake(field, ComboShake(strength));
        Flash(field, GameState.Of(field.World).ColorManager.BallColor with { A = 1f }, 0.22f + 0.14f * strength, ComboFlashSeconds, pool);
    }

    // the longer the chain, the harder the kick, up to a limit that never blurs the board
    private static float ComboStrength(int chain) => MathF.Min(1f, chain / 30f);

    private static float ComboShake(float strength) => 4f + 5f * strength;

    private const float ComboFlashSeconds = 0.18f;

    /// <summary>
    /// Makes what the big combos of a volley show before it flies: every shake they can ask for, the
    /// field's animator with its shake, a few flash sheets waiting in the pool.
    /// </summary>
    public static void PrepareCombos(GameObject field, EffectPool pool)
    {
        for (int chain = BricksPerBigCombo; ; chain += BricksPerBigCombo)
        {
            float strength = ComboStrength(chain);
            ShakeOf(ComboShake(strength));
            if (strength >= 1f) break;
        }
        var animator = field.GetComponent<Animator>() ?? field.AddComponent<Animator>();
        animator.Add(ShakeOf(ComboShake(ComboStrength(BricksPerBigCombo))));
        pool.Reserve(field.World, FlashSheet(ComboFlashSeconds), field, 2);
    }

    /// <summary>The stage is cleared: a bright flash over the field.</summary>
    public static void Cleared(GameObject field)
    {
        if (ReducedMotion(field)) return;
        Flash(field, Color4.White, 0.5f, 0.45f);
    }

    /// <summary>Shakes the field for a fifth of a second; the field comes back exactly where it was.</summary>
    public static void Shake(GameObject field, float amplitude)
    {
        if (ReducedMotion(field)) return;
        var animator = field.GetComponent<Animator>() ?? field.AddComponent<Animator>();
        animator.Add(ShakeOf(amplitude));
        animator.Play(ShakeClip);
    }

    // a volley's chain gives only a few strengths: each shake is made once
    private static readonly Dictionary<float, AnimationClip> Shakes = new();

    private static AnimationClip ShakeOf(float a)
    {
        lock (Shakes)
        {
            if (Shakes.TryGetValue(a, out var clip)) return clip;
            clip = new AnimationClip(ShakeClip,
                new AnimTrack("", AnimProperty.OffsetX, (0, 0f), (0.03f, -a), (0.07f, a * 0.8f), (0.11f, -a * 0.5f), (0.15f, a * 0.25f), (0.2f, 0f)),
                new AnimTrack("", AnimProperty.OffsetY, (0, 0f), (0.04f, a * 0.6f), (0.09f, -a * 0.4f), (0.14f, a * 0.2f), (0.2f, 0f)));
            if (Shakes.Count < 64) Shakes[a] = clip;
            return clip;
        }
    }

    /// <summary>A see-through sheet over the whole field that fades out; null when reduced motion is on.</summary>
    public static GameObject? Flash(GameObject field, Color4 colour, float alpha, float seconds, EffectPool? pool = null)
    {
        if (ReducedMotion(field)) return null;
        GameObject o;
        if (pool != null) o = pool.Spawn(field.World, FlashSheet(seconds), field, Vector3.Zero);
        else
        {
            o = Sheet(field.World, field, seconds);
            o.AddComponent<ClearEffect>();
        }
        o.GetComponent<Sprite>()!.Color = colour with { A = alpha };
        return o;
    }

    private static GameObject Sheet(World world, GameObject? field, float seconds)
    {
        var o = world.CreateObject("FieldFlash", field);
        var sheet = o.AddComponent<Sprite>();
        sheet.SpriteName = "white";
        sheet.Size = new Vector2(800, 1400);
        o.AddComponent<Animator>().Add(new AnimationClip("FLASH",
            new AnimTrack("", AnimProperty.Alpha, (0, 1f), (seconds, 0f)))).AutoPlay = "FLASH";
        return o;
    }

    // one template per length of flash, so the pool reuses sheets of the same length
    private static readonly Dictionary<float, Prefab> FlashSheets = new();

    private static Prefab FlashSheet(float seconds)
    {
        lock (FlashSheets)
        {
            if (!FlashSheets.TryGetValue(seconds, out var p)) FlashSheets[seconds] = p = SheetOf(seconds);
            return p;
        }
    }

    // its own method: a lambda capturing the length would make its closure on every call, found or not
    private static Prefab SheetOf(float seconds) => (w, parent) => Sheet(w, parent, seconds);
}
