using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Modes;

namespace BrickVolley.Game.Playfield.Parts;

/// <summary>
/// The buttons under the field that slide in and out: the boosters while aiming, recall, undo and fast-forward
/// while a volley is out. A button on its way out takes no press, and it is switched off once it is down.
/// </summary>
public sealed class SlidingButtons : PlayfieldPart
{
    /// <summary>Where the boosters stand while aiming, and where a hidden button waits.</summary>
    public const float BoosterY = -576f, HiddenButtonY = -876f;

    public SlidingButtons(PlayfieldController host) : base(host) { }

    public void Show(GameObject? btn)
    {
        if (btn == null) return;
        SwitchOffOf(btn); // made now, not when it slides out in the middle of a volley
        btn.SetActive(true);
        SetTouchable(btn, true);
        btn.LocalPosition = btn.LocalPosition with { Y = HiddenButtonY };
        World.Tweens.Stop(btn, TweenKind.Position);
        World.Tweens.MoveTo(btn, btn.LocalPosition with { Y = HiddenButtonY + Rules.ButtonSlide }, 0.3f, ease: Ease.OutQuad);
    }

    public void Hide(GameObject? btn)
    {
        if (btn == null) return;
        SetTouchable(btn, false); // a button on its way out takes no press
        if (!Rules.ButtonsHideFromWhereTheyStand) btn.LocalPosition = btn.LocalPosition with { Y = BoosterY };
        World.Tweens.Stop(btn, TweenKind.Position);
        // a hidden button is switched off once it is down, so no edge of it shows on a tall screen
        World.Tweens.MoveTo(btn, btn.LocalPosition with { Y = btn.LocalPosition.Y - Rules.ButtonSlide }, 0.3f, SwitchOffOf(btn), Ease.OutQuad);
    }

    /// <summary>Puts a button at its place at once: shown and touchable, or switched off at the hidden place.</summary>
    public void Place(GameObject? o, float x, float y)
    {
        if (o == null) return;
        SwitchOffOf(o);
        World.Tweens.Stop(o, TweenKind.Position);
        o.LocalPosition = new Vector3(x, y, 0);
        o.SetActive(y != HiddenButtonY);
        SetTouchable(o, true);
    }

    public static void SetTouchable(GameObject btn, bool on)
    {
        if (btn.GetComponent<Button>() is { } b) b.Interactable = on;
    }

    // buttons slide out at every release and every end of turn: each one's end call is made once
    private readonly Dictionary<GameObject, Action> _switchOffs = new();

    private Action SwitchOffOf(GameObject btn)
    {
        if (!_switchOffs.TryGetValue(btn, out var off)) _switchOffs[btn] = off = SwitchOff(btn);
        return off;
    }

    private static Action SwitchOff(GameObject btn) => () => btn.SetActive(false);
}
