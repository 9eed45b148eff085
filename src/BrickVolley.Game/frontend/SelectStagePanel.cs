using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.Platform;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Frontend;

/// <summary>One stage's button: its number, whether it is cleared, current or locked, and its stars.</summary>
public sealed class StageBtn : GameComponent
{
    public Sprite img = null!;
    public Sprite star = null!;
    public Label stageTxt = null!;
    public int stageNum;

    /// <summary>Whether the stage is still closed to play.</summary>
    public bool IsLocked { get; private set; }

    public void stageSet(int num, bool isLock, bool cur)
    {
        IsLocked = isLock;
        stageTxt.Text = NumberText.Of(stageNum);
        if (isLock)
        {
            img.SpriteName = "stage_03";
            // outside test mode a locked stage cannot be pressed at all
            if (!Vars.isTest && GameObject.GetComponent<Button>() is { } b) b.Interactable = false;
            // the padlock fills the face: the number goes small beneath it
            stageTxt.Color = new Color4(0.22f, 0.25f, 0.32f, 1f);
            stageTxt.FontSize = 24;
            stageTxt.GameObject.LocalPosition = new Vector3(0, -44, 0);
        }
        else if (cur)
        {
            img.SpriteName = "stage_02";
            stageTxt.Color = Color4.White;
            stageTxt.FontSize = 47;
            stageTxt.GameObject.LocalPosition = new Vector3(0, -14, 0);
            stageTxt.OutlineColor = Color4.Black;
            stageTxt.OutlineWidth = 3;
        }
        else
        {
            img.SpriteName = "stage_01";
        }
        if (num <= 0)
        {
            star.GameObject.SetActive(false);
        }
        else
        {
            star.GameObject.SetActive(true);
            star.SpriteName = "star_" + num;
        }
    }

    public void btnClick() => World.Find("SelectStagePanel")?.SendMessage("setStage", stageNum);
}

/// <summary>
/// The stage select screen (scene "STAGE"): every stage as a button, four to a row, the list scrolled so
/// the current stage is in view, the coin count and a rewarded video for coins.
/// </summary>
public sealed class SelectStagePanel : GameComponent
{
    public GameObject btns = null!;
    public Prefab btnPrefab = null!;
    public GameObject bg = null!;
    public ScrollList spring = null!;
    public Sprite dragBg = null!;
    public StageBtn[] stagebtns = Array.Empty<StageBtn>();
    public Label goldTxt = null!;
    public GameObject rewardAdBtn = null!;

    /// <summary>The stage the list scrolled to (0 when every stage is cleared).</summary>
    public int CurrentStage { get; private set; }

    protected override void Awake()
    {
        if (Vars.screenWid == 0) LoadVars.Of(World)?.Init();
        bg.LocalScale = FieldView.BackdropScale(Vars.screenWid);
        FieldView.Fit(Vars.screenWid, panels);
    }

    /// <summary>The list and its bars, shrunk together to the width of a tall screen (set by the scene builder).</summary>
    public GameObject[] panels = Array.Empty<GameObject>();

    protected override void Start()
    {
        foreach (var child in btns.Children.ToArray()) World.Destroy(child);
        if (Vars.isTest) Vars.maxStage = Vars.testStage;
        stagebtns = new StageBtn[Vars.maxStage];
        bool run = false;
        int current = 0;
        spring.rows.Clear();
        for (int i = 0; i < Vars.maxStage; i++)
        {
            int n = i + 1;
            var o = World.Instantiate(btnPrefab, btns);
            o.Name = "STAGE " + n;
            var b = o.GetComponent<StageBtn>()!;
            b.stageNum = n;
            stagebtns[i] = b;
            int s = i < Vars.starArr.Length ? Vars.starArr[i] : 0;
            if (s > 0)
            {
                b.stageSet(s, false, false);
                run = false;
            }
            else
            {
                if (run) b.stageSet(s, true, false);
                else
                {
                    b.stageSet(s, false, true);
                    current = n;
                }
                run = true;
            }
            o.LocalPosition = new Vector3(i % 4 * 160 - 240, 320 - 170 * (i / 4), 0);
            spring.rows.Add(o);
        }
        CurrentStage = current;
        StageGroupHeaders.AddTo(World, stagebtns);
        float height = Vars.maxStage / 4 * 170;
        dragBg.Size = dragBg.Size with { Y = height };
        Log.Info("totalY " + height);
        int c = Vars.isTest ? 500 : current;
        spring.maxOffset = Math.Max(0, height - 1020 + 170);
        spring.ScrollTo(TargetFor(c));
        spring.Cull();
        setRewardBtn();
    }

    /// <summary>The scroll offset that brings <paramref name="stage"/>'s row to the top of the list.</summary>
    public float TargetFor(int stage)
    {
        float height = Vars.maxStage / 4 * 170;
        float y = (stage - 1) / 4 * 170;
        if (stage >= 5) y -= 20;
        return Math.Min(y, height - 1020);
    }

    protected override void Update()
    {
        if (Services.OverlayOpen) return;
        if (World.TakeBackKey(this)) backMenu();
    }

    public void setStage(int stageNum)
    {
        Sfx.PlayBounce(World, "snd_btn");
        Vars.selectStage = stageNum;
        // a stage chosen from the list is played, not a level given from outside
        Levels.Of(World)?.ClearOutside();
        World.LoadScene("GAME");
    }

    /// <summary>Back to the title; while it does not exist the list stays.</summary>
    public void backMenu()
    {
        Sfx.PlayBounce(World, "snd_btn");
        if (World.HasScene("TITLE")) World.LoadScene("TITLE");
    }

    /// <summary>The promotion button: the store page of the one configured game of the publisher.</summary>
    public void showPromotion()
    {
        Sfx.PlayBounce(World, "snd_btn");
        if (Services.LinkSettings.StorePageOfGame(Services.LinkSettings.PromotedGame) is { } page) Services.Links.Open(page);
    }

        public void setRewardBtn()
    {
        goldTxt.Text = NumberText.Of(Vars.coin);
        rewardAdBtn.Alpha = 1;
        if (rewardAdBtn.GetComponent<Button>() is { } b) b.Interactable = true;
    }

    public void rewardAdLoaded()
    {
        rewardAdBtn.Alpha = 1;
        if (rewardAdBtn.GetComponent<Button>() is { } b) b.Interactable = true;
    }

    public void showRewardAd()
    {
        AdMobManager.Of(World)?.rewardAdsShow(CompleteMethod);
    }

    public void CompleteMethod(bool completed, string advertiser)
    {
        Log.Info("Closed rewarded from: " + advertiser + " -> Completed " + (completed ? "True" : "False"));
        if (completed) Credit();
    }

    public void showAdComplete() => Credit();

    private void Credit()
    {
        if (ShopProducts.CreditVideo(World)) goldTxt.Text = NumberText.Of(Vars.coin);
    }
}
