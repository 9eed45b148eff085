using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Modes;

public abstract partial class PlayfieldController
{
    public const int BoosterPrice = 100;
    public const int UndoPrice = 50;

    // ---- A. button labels ----

    /// <summary>Each booster button and the undo button show the stock, or the price with a coin mark.</summary>
    public void setItem()
    {
        SetButtonLabel(item_hpDown, Vars.hpDown, BoosterPrice);
        SetButtonLabel(item_addBall, Vars.addBall, BoosterPrice);
        SetButtonLabel(item_powerUp, Vars.powerUp, BoosterPrice);
        SetButtonLabel(undoBtn, Vars.undo, UndoPrice);
    }

    private static void SetButtonLabel(GameObject? btn, int n, int price)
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

    // ---- C. paying: owned stock first, then coins, else the shop ----

    /// <summary>Pays for a booster, an undo or anything else sold for coins; opens the shop when nothing pays.</summary>
    protected Paid Pay(ref int stock, string key, int price)
    {
        var paid = Payment.Pay(World, ref stock, key, price);
        if (paid == Paid.FromStock) setItem();
        else if (paid == Paid.No) ShopForCoins();
        return paid;
    }

    public const string NotEnoughCoinsText = "NOT ENOUGH COINS";

    /// <summary>Nothing paid: the player is told why before the shop comes up over the field.</summary>
    protected void ShopForCoins()
    {
        Frontend.Toast.Show(World, NotEnoughCoinsText);
        shopInit();
    }

    // ---- D. power-up ----

    public void powerUp(GameObject obj)
    {
        if (isShot) return;
        Sfx.Play(World, "snd_btn", 1);
        if (isPowerUp) return;
        if (Pay(ref Vars.powerUp, SavedKeys.powerUp, BoosterPrice) == Paid.No) return;
        isPowerUp = true;
        Vars.power = 2;
        if (SpriteOf(obj) is { } s) s.Color = Color4.Grey;
        if (SpriteOf(ballPos) is { } launcher) launcher.Color = Color4.Red;
        FlashItemEffect(Color4.Red);
    }

    // ---- E. thirty extra balls for one turn ----

    public void add30(GameObject obj)
    {
        if (isShot) return;
        Sfx.Play(World, "snd_btn", 1);
        if (isAdd30) return;
        if (Pay(ref Vars.addBall, SavedKeys.addBall, BoosterPrice) == Paid.No) return;
        isAdd30 = true;
        curBallCount += 30;
        ShowBallCount();
        if (SpriteOf(obj) is { } s) s.Color = Color4.Grey;
        FlashItemEffect(Color4.White);
    }

    private void FlashItemEffect(Color4 colour)
    {
        if (itemEffect == null || Settings.ReducedMotion) return;
        itemEffect.Color = colour;
        itemEffect.GameObject.GetComponent<Animator>()?.Play("addBall");
    }

    // ---- F. hit points down ----

    /// <summary>Seconds the hit-point cut's flash plays; a second press within them is the same press (a double-click), not another cut.</summary>
    public const float HpDownEffectSeconds = 1f;

    private double _hpDownEffectEnds = double.NegativeInfinity;

    public void hpDown()
    {
        if (isShot) return;
        if (World.Time.Time < _hpDownEffectEnds) return;
        Sfx.Play(World, "snd_btn", 1);
        if (Pay(ref Vars.hpDown, SavedKeys.hpDown, BoosterPrice) == Paid.No) return;
        _hpDownEffectEnds = World.Time.Time + HpDownEffectSeconds;
        if (hpDownEffect != null) World.Instantiate(hpDownEffect, framePanel);
        CutHitPoints(HpCutTargets());
        AfterHpCut();
        if (!Settings.ReducedMotion) gamePanel.GetComponent<Animator>()?.Play("hpDown"); // the shake
    }

    /// <summary>The pieces the hit-point cut works on: the counted ones.</summary>
    protected virtual IEnumerable<BRICK> HpCutTargets()
    {
        foreach (var o in brickArr.ToArray())
            if (o.IsAlive && o.GetComponent<BRICK>() is { } b) yield return b;
    }

    /// <summary>A third off big pieces, three off small ones; a piece left at 0 or below is removed and scores.</summary>
    public void CutHitPoints(IEnumerable<BRICK> pieces)
    {
        var noted = new List<GameObject>();
        foreach (var b in pieces)
        {
            b.hp -= CutOf(b.hp);
            b.ShowHp();
            b.setColor();
            if (b.hp < 1) noted.Add(b.GameObject);
        }
        foreach (var o in noted) removeBrick(o);
    }

    public static int CutOf(int hp) => hp <= 8 ? 3 : hp / 3;

    /// <summary>After the cut (the stage tests for a cleared board).</summary>
    protected virtual void AfterHpCut() { }

    // ---- G. extra-ball pick-ups ----

    public override void addBall(GameObject obj)
    {
        if (addBallPrefab == null) return;
        var pickup = ReusedPickup() ?? World.Instantiate(addBallPrefab, gamePanel);
        pickup.LocalPosition = obj.LocalPosition;
        addBallList.Add(pickup);
        adballNum += 1;
    }

    /// <summary>Pick-ups that counted their ball, hidden until the next one: nearly every volley hits an extra-ball piece.</summary>
    private readonly Stack<GameObject> _idlePickups = new();

    private bool IsWaitingPickup(GameObject o) => !o.ActiveSelf && _idlePickups.Contains(o);

    /// <summary>
    /// A pick-up that flew home waits, hidden, for the next extra-ball piece hit. It leaves the volley's list
    /// as it would by being destroyed: what is in the list and alive is still to come.
    /// </summary>
    public override void pickupHome(GameObject pickup)
    {
        if (!pickup.IsAlive) return;
        addBallList.Remove(pickup);
        pickup.SetActive(false);
        _idlePickups.Push(pickup);
    }

    /// <summary>A hidden pick-up waiting for each extra-ball piece on the board, made before the volley flies.</summary>
    protected void ReservePickups()
    {
        if (addBallPrefab == null) return;
        int pieces = 0;
        for (int i = 0; i < brickArr.Count; i++)
            if (brickArr[i].IsAlive && brickArr[i].GetComponent<BRICK>() is { type: CellType.ExtraBall, isUsed: false }) pieces++;
        int waiting = 0;
        foreach (var p in _idlePickups)
            if (p.IsAlive && p.Parent == gamePanel) waiting++;
        for (; waiting < pieces; waiting++)
        {
            var pickup = World.Instantiate(addBallPrefab, gamePanel);
            pickup.SetActive(false);
            _idlePickups.Push(pickup);
        }
    }

    /// <summary>A waiting pick-up as a new one would come out: in the ball colour, drawn over the rest, falling from the next frame.</summary>
    private GameObject? ReusedPickup()
    {
        while (_idlePickups.Count > 0)
        {
            var p = _idlePickups.Pop();
            // a cleared board or an undo took it with the field
            if (!p.IsAlive || p.Parent != gamePanel || p.GetComponent<AddBall>() is not { } script) continue;
            script.Reuse();
            if (SpriteOf(p) is { } s) s.Color = ColorManager.BallColor;
            p.SetAsLastSibling();
            p.SetActive(true);
            return p;
        }
        return null;
    }

    public override void ballAdd()
    {
        curBallCount += 1;
        ShowBallCount();
    }

    // ---- H. beams ----

    public override void Lazer_V(int y)
    {
        var grid = Vars.bricksArr;
        if (y < 0 || y >= grid.GetLength(1)) return;
        for (int x = 0; x < grid.GetLength(0) && x < gridX; x++) grid[x, y]?.remove(1);
    }

    public override void Lazer_H(int x)
    {
        var grid = Vars.bricksArr;
        if (x < 0 || x >= grid.GetLength(0)) return;
        for (int y = 0; y < grid.GetLength(1) && y < gridY; y++) grid[x, y]?.remove(1);
    }

    // ---- I. bomb ----

    private readonly List<BRICK> _bombHits = new(9);

    public override void bomb(int x, int y)
    {
        var grid = Vars.bricksArr;
        var hits = _bombHits; // kept: a hit piece never sets off another bomb (items take no damage)
        hits.Clear();
        for (int dx = -1; dx <= 1; dx++)
        {
            for (int dy = -1; dy <= 1; dy++)
            {
                int cx = x + dx, cy = y + dy;
                if (cx < 0 || cx > 10 || cy < 0 || cx >= grid.GetLength(0) || cy >= grid.GetLength(1)) continue;
                if (dx == 0 && dy == 0 && (x == 0 || x == 10)) continue;
                if (grid[cx, cy] is { } b) hits.Add(b);
            }
        }
        foreach (var b in hits) b.remove(1);
    }

    // ---- J. used pieces leave ----

    public void removeItem(GameObject obj) => World.Destroy(obj);
}
