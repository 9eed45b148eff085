using System.Collections;
using System.Globalization;
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Sound;

namespace BrickVolley.Game.Playfield.Parts;

/// <summary>
/// The paid continue after a game over: the prompt under a ten-second countdown, its price rising with every
/// continue of the game, and the continue itself, which clears the four lowest rows.
/// </summary>
public sealed class ContinueOffer : PlayfieldPart
{
    public const float ContinueSeconds = 10f;
    public const float GaugeSpan = 7f;
    public const int ContinueBasePrice = 50;
    public const int FirstClearedRow = BoardGrid.FirstClearedRow;

    public ContinueOffer(PlayfieldController host) : base(host) { }

    // ---- scene references (set by the scene builder) ----
    public Label? continueCostTxt;
    public Sprite? continueGauge;
    public Label? gameOverCoinTxt;

    public float continueTimer;

    /// <summary>Continues bought in this game.</summary>
    public int continueTime;

    public int ContinuePrice => ContinueBasePrice * continueTime + ContinueBasePrice;

    /// <summary>The offer's countdown is running.</summary>
    public bool Open => continueTimer > 0;

    /// <summary>A new game: no continue bought yet.</summary>
    public void Reset() => continueTime = 0;

    /// <summary>
    /// The game ends with the offer: the prompt is made ready and shown <paramref name="delay"/> seconds of
    /// game time later, and its countdown starts at once.
    /// </summary>
    public void Offer(float timeScale, string title, float delay)
    {
        var h = Host;
        World.Time.TimeScale = timeScale;
        h.gameEnd = true;
        if (h.gameResultTxt != null) h.gameResultTxt.Text = title;
        h.Invoke(nameof(PlayfieldController.showContinuePanel), delay);
        h.result_star?.SetActive(false);
        h.result_fail?.SetActive(false);
        h.result_continue?.SetActive(true);
        if (continueGauge != null) continueGauge.FillAmount = 1;
        if (continueCostTxt != null) continueCostTxt.Text = NumberText.Of(ContinuePrice);
        continueTimer = ContinueSeconds; // the countdown starts now, while the panel is still hidden
    }

    /// <summary>The countdown runs on while no shop is up over the prompt.</summary>
    public void Tick(float dt)
    {
        if (continueTimer > 0 && !Host.isShop)
        {
            continueTimer -= dt;
            checkContinueGuage();
        }
    }

    public void checkContinueGuage()
    {
        if (continueGauge != null) continueGauge.FillAmount = Math.Clamp(continueTimer / GaugeSpan, 0f, 1f);
        if (continueTimer <= 0) Host.continueClose();
    }

    public void ShowCoins()
    {
        if (gameOverCoinTxt != null) gameOverCoinTxt.Text = Vars.coin.ToString(CultureInfo.InvariantCulture);
    }

    public void continueGame()
    {
        var h = Host;
        Sfx.Play(World, "snd_btn", 1);
        if (continueTimer <= 0 || !h.gameEnd || h.isClear) return; // the offer is over
        if (!Payment.PayCoins(World, ContinuePrice))
        {
            h.ShopForCoins(); // the countdown stands still while the shop is up
            return;
        }
        h.checkCoin();
        continueTime += 1;
        h.StartCoroutine(h.gameContinue());
    }

    /// <summary>The continue: the prompt goes, the four lowest rows are cleared, and play goes on a second later.</summary>
    public IEnumerator gameContinue()
    {
        var h = Host;
        AdMobManager.Of(World)?.bannerShow_1();
        continueTimer = 0;
        h.resultPanel?.SetActive(false);
        yield return new Wait(0.5f);

        var grid = Vars.bricksArr;
        var counted = Board.brickArr;
        var collected = new List<GameObject>();
        foreach (var o in counted)
        {
            var b = o.GetComponent<BRICK>();
            if (b == null || b.y < FirstClearedRow) continue;
            collected.Add(o);
            if (b.x < grid.GetLength(0) && b.y < grid.GetLength(1) && grid[b.x, b.y] == b) grid[b.x, b.y] = null;
        }
        for (int x = 0; x < grid.GetLength(0); x++)
        {
            for (int y = FirstClearedRow; y < grid.GetLength(1); y++)
            {
                if (grid[x, y] is not { } b) continue;
                World.Destroy(b.GameObject);
                grid[x, y] = null;
            }
        }
        foreach (var o in collected)
        {
            Board.SpawnPop(o.LocalPosition);
            Board.brickArr.Remove(o);
            World.Destroy(o);
            if (Board.brickArr.Count == 0 && !h.isClear)
            {
                h.isClear = true;
                h.stageClear();
            }
        }
        Board.danger?.SetActive(false);
        yield return new Wait(1f);

        if (h.isClear) yield break; // the clear result is up: it keeps the game ended
        h.gameEnd = false;
        Volley.isShot = false;
    }
}
