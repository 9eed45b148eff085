using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Playfield.Parts;

/// <summary>
/// The three boosters bought for a turn before the release: power-up (every ball hits twice), thirty extra
/// balls, and the hit-point cut. Each is paid from the stock, then from coins, else the shop opens.
/// </summary>
public sealed class Boosters : PlayfieldPart
{
    public const int BoosterPrice = 100;

    /// <summary>Seconds the hit-point cut's flash plays; a second press within them is the same press (a double-click), not another cut.</summary>
    public const float HpDownEffectSeconds = 1f;

    public Boosters(PlayfieldController host) : base(host) { }

    // ---- scene references (set by the scene builder) ----
    public GameObject? item_hpDown, item_addBall, item_powerUp;
    public Sprite? itemEffect;
    public Prefab? hpDownEffect;

    public bool isPowerUp;
    public bool isAdd30;
    private double _hpDownEffectEnds = double.NegativeInfinity;

    /// <summary>The hit-point cut is done (the stage tests for a cleared board).</summary>
    public event Action? CutDone;

    /// <summary>Each button shows the stock, or the price with a coin mark.</summary>
    public void ShowLabels()
    {
        SetButtonLabel(item_hpDown, Vars.hpDown, BoosterPrice);
        SetButtonLabel(item_addBall, Vars.addBall, BoosterPrice);
        SetButtonLabel(item_powerUp, Vars.powerUp, BoosterPrice);
    }

    public static void SetButtonLabel(GameObject? btn, int n, int price)
    {
        if (btn == null) return;
        var coin = btn.FindChild("coinImg");
        var labelObj = btn.FindChild("itemCountTxt");
        var label = labelObj?.GetComponent<Label>();
        if (n <= 0)
        {
            coin?.SetActive(true);
            if (label != null) label.Text = price.ToString();
            if (labelObj != null) labelObj.LocalPosition = new Vector3(15, -29, 0);
        }
        else
        {
            coin?.SetActive(false);
            if (label != null) label.Text = "x" + n;
            if (labelObj != null) labelObj.LocalPosition = new Vector3(0, -29, 0);
        }
    }

    /// <summary>A new game: no booster on, the buttons at their places.</summary>
    public void Reset()
    {
        Vars.power = 1;
        isPowerUp = false;
        isAdd30 = false;
        if (SpriteOf(item_powerUp) is { } pu) pu.Color = Color4.White;
        if (SpriteOf(Volley.ballPos) is { } launcher) launcher.Color = Host.ColorManager.BallColor;
        if (SpriteOf(item_addBall) is { } ab) ab.Color = Color4.White;
        var buttons = Host.Buttons;
        buttons.Place(item_powerUp, 200, SlidingButtons.BoosterY);
        buttons.Place(item_hpDown, -200, SlidingButtons.BoosterY);
        buttons.Place(item_addBall, 0, SlidingButtons.BoosterY);
    }

    public void SlideIn()
    {
        Host.Buttons.Show(item_powerUp);
        Host.Buttons.Show(item_hpDown);
        Host.Buttons.Show(item_addBall);
    }

    public void SlideOut()
    {
        Host.Buttons.Hide(item_powerUp);
        Host.Buttons.Hide(item_hpDown);
        Host.Buttons.Hide(item_addBall);
    }

    /// <summary>The turn's boosters end with it: the power-up goes off, the thirty balls leave the count.</summary>
    public void EndOfTurn()
    {
        if (isPowerUp)
        {
            isPowerUp = false;
            Vars.power = 1;
            if (SpriteOf(item_powerUp) is { } pu) pu.Color = Color4.White;
            if (SpriteOf(Volley.ballPos) is { } launcher) launcher.Color = Host.ColorManager.BallColor;
        }
        if (isAdd30)
        {
            isAdd30 = false;
            Volley.curBallCount -= 30;
            if (SpriteOf(item_addBall) is { } ab) ab.Color = Color4.White;
        }
    }

    public void powerUp(GameObject obj)
    {
        if (Volley.isShot) return;
        Sfx.Play(World, "snd_btn", 1);
        if (isPowerUp) return;
        if (Host.Pay(ref Vars.powerUp, SavedKeys.powerUp, BoosterPrice) == Paid.No) return;
        isPowerUp = true;
        Vars.power = 2;
        if (SpriteOf(obj) is { } s) s.Color = Color4.Grey;
        if (SpriteOf(Volley.ballPos) is { } launcher) launcher.Color = Color4.Red;
        FlashItemEffect(Color4.Red);
    }

    public void add30(GameObject obj)
    {
        if (Volley.isShot) return;
        Sfx.Play(World, "snd_btn", 1);
        if (isAdd30) return;
        if (Host.Pay(ref Vars.addBall, SavedKeys.addBall, BoosterPrice) == Paid.No) return;
        isAdd30 = true;
        Volley.curBallCount += 30;
        Volley.ShowBallCount();
        if (SpriteOf(obj) is { } s) s.Color = Color4.Grey;
        FlashItemEffect(Color4.White);
    }

    private void FlashItemEffect(Color4 colour)
    {
        if (itemEffect == null || Host.Settings.ReducedMotion) return;
        itemEffect.Color = colour;
        itemEffect.GameObject.GetComponent<Animator>()?.Play("addBall");
    }

    public void hpDown()
    {
        if (Volley.isShot) return;
        if (World.Time.Time < _hpDownEffectEnds) return;
        Sfx.Play(World, "snd_btn", 1);
        if (Host.Pay(ref Vars.hpDown, SavedKeys.hpDown, BoosterPrice) == Paid.No) return;
        _hpDownEffectEnds = World.Time.Time + HpDownEffectSeconds;
        if (hpDownEffect != null) World.Instantiate(hpDownEffect, Host.framePanel);
        Board.CutHitPoints(Board.CountedPieces());
        CutDone?.Invoke();
        if (!Host.Settings.ReducedMotion) Host.gamePanel.GetComponent<Animator>()?.Play("hpDown"); // the shake
    }

    private static Sprite? SpriteOf(GameObject? o) => o?.GetComponent<Sprite>();
}
