using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Frontend;

/// <summary>
/// A tap on a locked stage of the list: the stage shakes and the message line says which stage opens it.
/// A locked stage's button takes no press, so the list watches taps itself; a drag (the list scrolling) or
/// a tap that lands on a panel or a bar is not a tap on a stage.
/// </summary>
public sealed class LockedStageTap : GameComponent
{
    public SelectStagePanel panel = null!;
    public ScrollList list = null!;

    private StageBtn? _candidate;
    private Vector2 _pressedAt;

    /// <summary>What the message line says of a locked stage: clearing the one before it opens it.</summary>
    public static string Message(int stage) => $"CLEAR STAGE {stage - 1} TO OPEN STAGE {stage}";

    protected override void Update()
    {
        var input = World.Input;
        if (input.PointerPressed)
        {
            _pressedAt = input.PointerPosition;
            _candidate = World.PointerFreeFor(GameObject) ? LockedAt(input.PointerPosition) : null;
        }
        if (!input.PointerReleased || _candidate == null) return;
        var tapped = _candidate;
        _candidate = null;
        if (Vector2.Distance(_pressedAt, input.PointerPosition) > ScrollList.DragThresholdPixels) return;
        if (LockedAt(input.PointerPosition) != tapped) return;
        Tap(tapped);
    }

    /// <summary>Shakes the stage and tells what opens it.</summary>
    public void Tap(StageBtn stage)
    {
        Sound.Sfx.Play(World, "snd_btn", 1);
        Toast.Show(World, Message(stage.stageNum));
        if (Settings.ReducedMotion) return;
        (stage.GameObject.GetComponent<Shake>() ?? stage.GameObject.AddComponent<Shake>()).Begin();
    }

    private StageBtn? LockedAt(Vector2 pixel)
    {
        var p = World.Screen.PixelToWorld(pixel);
        var local = Vector2.Transform(p, Inverse(list.GameObject.WorldMatrix));
        if (local.Y > list.viewTop || local.Y < list.viewBottom) return null; // under the bars
        if (World.HitButton(p) != null) return null;
        foreach (var b in panel.stagebtns)
        {
            if (b == null || !b.IsLocked || !b.GameObject.ActiveInHierarchy) continue;
            var q = Vector2.Transform(p, Inverse(b.GameObject.WorldMatrix));
            if (MathF.Abs(q.X) <= 70 && MathF.Abs(q.Y) <= 70) return b;
        }
        return null;
    }

    private static Matrix3x2 Inverse(Matrix3x2 m) => Matrix3x2.Invert(m, out var inv) ? inv : Matrix3x2.Identity;
}

/// <summary>A short sideways shake of an object around where it rests, in real time.</summary>
public sealed class Shake : Component
{
    public const float Seconds = 0.4f;
    private const float Amplitude = 12f;

    private float _left;
    private float _restX;

    public bool Shaking => _left > 0;

    public void Begin()
    {
        if (_left <= 0) _restX = GameObject.LocalPosition.X;
        _left = Seconds;
    }

    protected override void Update()
    {
        if (_left <= 0) return;
        _left = MathF.Max(0, _left - World.Time.UnscaledDeltaTime);
        float t = Seconds - _left;
        float x = _left <= 0 ? 0 : Amplitude * (_left / Seconds) * MathF.Sin(t * MathF.PI * 2 * 9);
        GameObject.LocalPosition = GameObject.LocalPosition with { X = _restX + x };
    }
}
