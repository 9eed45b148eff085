using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Playfield;

/// <summary>
/// One piece of the board: a numbered square or triangular brick, an item piece or a board object
/// (opening brick, fixed brick, lock). It classifies where a ball touched it and sends the ball a bounce
/// code, takes damage, reports its destruction, opens and closes, and slides one row down.
/// </summary>
public sealed class BRICK : GameComponent, IStepEnd
{
    public const float Pitch = 65f;

    public Sprite img = null!;
    public Sprite lockImg = null!;
    // the beam, blast and hole: item pieces only (the other templates make none)
    public Sprite lazer = null!;
    public Sprite bomb = null!;
    public Sprite holl = null!;
    public Sprite hit = null!;
    public Label hpTxt = null!;
    public int hp;
    public int type;
    public int x, y;
    public Animator? anim;
    public Animator brickAnim = null!;
    public Color4 hitColor = Color4.Black;
    public int maxcolor;
    public bool isUsed;
    public bool isOpen = true;
    public int animNum = 1;
    public bool isBoom;
    public int triggerType;
    public int bounceNum;
    public float edgeAngle = 1.5f;

    /// <summary>Item pieces (11 to 19) never take damage.</summary>
    public static bool IsItem(int t) => CellType.IsItem(t);

    // ---- set-up ----

    /// <summary>The number's size, and the width it must stay inside (a triangle's solid corner is narrow).</summary>
    public float hpSize = 27, hpWidth = 52;

    /// <summary>Shows the hit points; a long number gets smaller rather than spill out of the piece.</summary>
    public void ShowHp()
    {
        string text = NumberText.Of(hp);
        hpTxt.Text = text;
        hpTxt.FontSize = LabelLayout.FitSize(text, hpSize, hpWidth);
    }

    public void setHp(int _hp)
    {
        hp = _hp;
        ShowHp();
        hit.GameObject.SetActive(false);
    }

    public void setItem(int _type)
    {
        var kind = CellKind.Of(_type);
        type = kind.PlacedAs;
        // a closed opening brick hides its number until it opens
        bool startsClosed = kind.Toggles && !kind.StartsOpen;
        if (!kind.HitPoints || startsClosed) HideHp();
        if (startsClosed) isOpen = false;
        switch (_type)
        {
            case CellType.ExtraBall:
                img.SpriteName = kind.Sprite!;
                img.Color = Color4.White;
                break;
            case CellType.RowBeam:
                anim = lazer.GameObject.GetComponent<Animator>();
                img.SpriteName = kind.Sprite!;
                img.Color = Color4.Grey;
                // the row beam runs along the whole row: centred on the field's middle line
                lazer.GameObject.LocalPosition = new Vector3(-GameObject.LocalPosition.X, 0, 0);
                lazer.GameObject.LocalScale = new Vector3(1, 0, 1);
                break;
            case CellType.ColumnBeam:
                anim = lazer.GameObject.GetComponent<Animator>();
                img.SpriteName = kind.Sprite!;
                img.Color = Color4.Grey;
                lazer.Size = lazer.Size with { X = 930 };
                lazer.GameObject.LocalRotation = -90;
                lazer.GameObject.LocalPosition = new Vector3(0, -45 - GameObject.LocalPosition.Y, 0);
                lazer.GameObject.LocalScale = new Vector3(1, 0, 1);
                break;
            case CellType.BounceUp:
                img.SpriteName = kind.Sprite!;
                img.Color = Color4.Grey;
                triggerType = TriggerKind.BounceUp;
                break;
            case CellType.Bomb:
                anim = bomb.GameObject.GetComponent<Animator>();
                img.SpriteName = kind.Sprite!;
                img.Color = Color4.Grey;
                lazer.GameObject.LocalScale = new Vector3(0, 0, 1);
                break;
            case CellType.Hole:
                anim = holl.GameObject.GetComponent<Animator>();
                img.Enabled = false;
                holl.GameObject.SetActive(true);
                holl.Color = Color4.Grey;
                holl.GameObject.LocalScale = Vector3.One;
                triggerType = TriggerKind.Hole;
                break;
            case CellType.Opening or CellType.OpeningOpen or CellType.Fixed or CellType.Lock or CellType.FixedOpening or CellType.FixedOpeningOpen:
                ShowOverlay(kind.Sprite!);
                break;
        }
    }

    private void HideHp() => hpTxt.GameObject.SetActive(false);

    private void ShowOverlay(string sprite)
    {
        lockImg.SpriteName = sprite;
        lockImg.GameObject.SetActive(true);
    }

    public void setColor()
    {
        if (IsItem(type)) return;
        img.Color = ColorManager.BrickColor(hp);
    }

    // ---- contact ----

    protected override void OnTriggerEnter(Collider other)
    {
        var ball = other.GameObject;
        if (ball.Tag != "BALL") return;
        // a ball's shape names its script, so a contact is a direct call; anything else tagged as a ball
        // still gets the named message
        var script = other.Body as BallScript;
        TRIGGER_VARS.ballx = ball.LocalPosition.X;
        TRIGGER_VARS.bally = ball.LocalPosition.Y;
        TRIGGER_VARS.brickx = GameObject.LocalPosition.X;
        TRIGGER_VARS.bricky = GameObject.LocalPosition.Y;
        switch (triggerType)
        {
            case TriggerKind.Square or TriggerKind.Object:
                if (script != null) script.bounce(getBounce());
                else ball.SendMessage("bounce", getBounce());
                remove(Vars.power);
                break;
            case >= TriggerKind.Tri4 and <= TriggerKind.Tri1:
                if (script != null) script.bounce(getBounceTriangle(TriggerKind.TriangleOf(triggerType)));
                else ball.SendMessage("bounce", getBounceTriangle(TriggerKind.TriangleOf(triggerType)));
                remove(Vars.power);
                break;
            case TriggerKind.Item:
                useItem();
                break;
            case TriggerKind.BounceUp:
                if (script != null) script.bounceUP();
                else ball.SendMessage("bounceUP");
                useBounceUp();
                break;
            case TriggerKind.Hole:
                if (script != null) script.inHole();
                else ball.SendMessage("inHole");
                useInhole();
                break;
        }
    }

    /// <summary>The square rule: which face or corner of the 60 x 60 square the ball touched.</summary>
    public int getBounce()
    {
        float bx = TRIGGER_VARS.ballx, by = TRIGGER_VARS.bally, cx = TRIGGER_VARS.brickx, cy = TRIGGER_VARS.bricky;
        float g = TRIGGER_VARS.gap;
        bounceNum = 0;
        if (cx - g < bx && bx < cx + g) bounceNum = by > cy ? BounceCode.Top : BounceCode.Bottom;
        else if (cy - g < by && by < cy + g) bounceNum = bx > cx ? BounceCode.Right : BounceCode.Left;
        else if (bx < -FieldLines.NearWallX || bx > FieldLines.NearWallX) bounceNum = BesideWall(bx, by, cx, cy, g);
        else bounceNum = CornerCode(bx, by, cx, cy);
        return bounceNum;
    }

    /// <summary>The triangle rule for triangle kinds 1 to 4 (right angle at upper right, lower right, lower left, upper left).</summary>
    public int getBounceTriangle(int kind)
    {
        float bx = TRIGGER_VARS.ballx, by = TRIGGER_VARS.bally, cx = TRIGGER_VARS.brickx, cy = TRIGGER_VARS.bricky;
        float t = TRIGGER_VARS.gap_tri;
        bounceNum = 0;
        if (cx - t < bx && bx < cx + t)
        {
            bounceNum = kind switch
            {
                1 => by > cy + t ? BounceCode.Top : BounceCode.Slope1,
                2 => by < cy - t ? BounceCode.Bottom : BounceCode.Slope2,
                3 => by < cy - t ? BounceCode.Bottom : BounceCode.Slope3,
                4 => by > cy + t ? BounceCode.Top : BounceCode.Slope4,
                _ => 0,
            };
        }
        else if (cy - t < by && by < cy + t)
        {
            bounceNum = kind switch
            {
                1 => bx > cx + t ? BounceCode.Right : BounceCode.Slope1,
                2 => bx > cx + t ? BounceCode.Right : BounceCode.Slope2,
                3 => bx < cx - t ? BounceCode.Left : BounceCode.Slope3,
                4 => bx < cx - t ? BounceCode.Left : BounceCode.Slope4,
                _ => 0,
            };
        }
        else if (bx < -FieldLines.NearWallX || bx > FieldLines.NearWallX) bounceNum = BesideWall(bx, by, cx, cy, TRIGGER_VARS.gap);
        else bounceNum = CornerCode(bx, by, cx, cy);
        return bounceNum;
    }

    /// <summary>Beside a side wall the face bands widen by 5, so a ball squeezed at the wall bounces off a face.</summary>
    private static int BesideWall(float bx, float by, float cx, float cy, float g)
    {
        if (cx - g - 5 < bx && bx < cx + g + 5) return by > cy ? BounceCode.Top : BounceCode.Bottom;
        if (cy - g - 5 < by && by < cy + g + 5) return bx > cx ? BounceCode.Right : BounceCode.Left;
        return 0;
    }

    private static int CornerCode(float bx, float by, float cx, float cy)
    {
        if (bx < cx) return by < cy ? BounceCode.CornerLowerLeft : BounceCode.CornerUpperLeft;
        return by < cy ? BounceCode.CornerLowerRight : BounceCode.CornerUpperRight;
    }

    // ---- damage ----

    public void remove(int p)
    {
        if (type == CellType.Lock || !isOpen || IsItem(type)) return;
        if (hp == 0) return;
        hp = Math.Max(hp - p, 0);
        // during the trigger pass the number, colour and hit clip wait for the end of the step, so a
        // brick struck by many balls at once shows them once; the last hit always shows at once
        if (hp > 0 && World.InTriggerPass)
        {
            if (!_hitShowing) { _hitShowing = true; World.AtStepEnd(this); }
        }
        else ShowHit();
        if (hp == 0) Vars.RunningController()?.removeBrick(GameObject);
    }

    private bool _hitShowing;

    private void ShowHit()
    {
        _hitShowing = false;
        ShowHp();
        setColor();
        brickAnim.Play("HIT");
    }

    void IStepEnd.OnStepEnd()
    {
        if (_hitShowing && !Destroyed && GameObject.IsAlive) ShowHit();
    }

    // ---- items ----

    public void useItem()
    {
        switch (type)
        {
            case CellType.ExtraBall:
                // two balls can reach it in the same step, and both contacts are reported: one ball only
                if (isUsed) break;
                isUsed = true;
                GameObject.SetActive(false);
                Vars.RunningController()?.addBall(GameObject);
                break;
            case CellType.RowBeam:
                FireBeam();
                Vars.RunningController()?.Lazer_V(y);
                break;
            case CellType.ColumnBeam:
                FireBeam();
                Vars.RunningController()?.Lazer_H(x);
                break;
            case CellType.Bomb:
                Sfx.PlayLazer(World, "snd_lazer", 0.05f);
                isUsed = true;
                img.Color = Color4.White;
                anim?.Play("BOMB");
                Vars.RunningController()?.bomb(x, y);
                break;
        }
    }

    private void FireBeam()
    {
        Sfx.PlayLazer(World, "snd_lazer", 0.05f);
        isUsed = true;
        img.Color = Color4.White;
        anim?.Play("RAZER");
    }

    public void useBounceUp()
    {
        isUsed = true;
        img.Color = Color4.White;
    }

    public void useInhole()
    {
        Sfx.Play(World, "snd_hole", 0.01f);
        isUsed = true;
        holl.Color = Color4.White;
        anim?.Play("HOLL");
    }

    // ---- opening bricks ----

    public void setOpen()
    {
        animNum = 1;
        if (isOpen)
        {
            isOpen = false;
            hpTxt.GameObject.SetActive(false);
            if (type == CellType.Opening) Invoke(nameof(CloseAnim), 0.2f);
            else if (type == CellType.FixedOpening) Invoke(nameof(lockCloseAnim), 0.2f);
        }
        else
        {
            isOpen = true;
            hpTxt.GameObject.SetActive(true);
            if (type == CellType.Opening) Invoke(nameof(OpenAnim), 0.2f);
            else if (type == CellType.FixedOpening) Invoke(nameof(lockOpenAnim), 0.2f);
        }
    }

    public void OpenAnim() => AnimStep(locked: false, up: true, last: "brick_open", nameof(OpenAnim));
    public void CloseAnim() => AnimStep(locked: false, up: false, last: "brick_close", nameof(CloseAnim));
    public void lockOpenAnim() => AnimStep(locked: true, up: true, last: "brick_block_open", nameof(lockOpenAnim));
    public void lockCloseAnim() => AnimStep(locked: true, up: false, last: "brick_block_close", nameof(lockCloseAnim));

    /// <summary>One picture of the door sequence; the pictures come 0.3 s apart.</summary>
    private void AnimStep(bool locked, bool up, string last, string self)
    {
        int n = animNum;
        animNum++;
        if (n >= 4)
        {
            lockImg.SpriteName = last;
            return;
        }
        lockImg.SpriteName = DoorPicture(locked, up ? n + 1 : 5 - n);
        Invoke(self, 0.3f);
    }

    // the pictures between shut and open by name, written out: doors open and close while the balls fly,
    // and a name put together at every picture would be garbage in every volley
    private static string DoorPicture(bool locked, int picture) => (locked, picture) switch
    {
        (false, <= 2) => "brick_close2",
        (false, 3) => "brick_close3",
        (false, _) => "brick_close4",
        (true, <= 2) => "brick_block_close2",
        (true, 3) => "brick_block_close3",
        (true, _) => "brick_block_close4",
    };

    // ---- advance ----

    public void move()
    {
        World.Tweens.Stop(GameObject, TweenKind.Position);
        var to = GameObject.LocalPosition - new Vector3(0, Pitch, 0);
        World.Tweens.MoveTo(GameObject, to, 0.5f, ease: Ease.OutQuad);
        // the column beam stays where it is on the field while its piece glides down under it
        if (type == CellType.ColumnBeam) lazer.GameObject.LocalPosition += new Vector3(0, Pitch, 0);
    }
}
