using System.Globalization;
using System.Text;
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;

namespace BrickVolley.Game.State;

/// <summary>
/// The start-up loader: fills <see cref="Vars"/> from saved progress once per process, grants the
/// first-run undos, creates the ball pool, then watches for the developer reset key and for the
/// application going to the background.
/// </summary>
public sealed class LoadVars : Singleton<LoadVars>
{
    private IKeyValueStore Store => World.Store;

    /// <summary>The start-up load, in its fixed order.</summary>
    public void Init()
    {
        var world = World;
        // 1. normal speed
        world.Time.TimeScale = 1;

        // 2. the aspect factor, sampled once for the whole run
        float h = world.Screen.Height, w = world.Screen.Width;
        Vars.screenWid = 1.7777778f / (h / w);
        Log.Info("Vars.screenWid : " + Vars.screenWid.ToString(CultureInfo.InvariantCulture));

        // 3. settings
        Vars.bgm = Store.GetInt(SavedKeys.bgm);
        Vars.snd = Store.GetInt(SavedKeys.snd);
        Vars.colorNum = Store.GetInt(SavedKeys.colorNum);
        Settings.Load(Store);

        // 4-5. stars: one comma-terminated number per stage; the piece after the last comma is never read
        Vars.starArr = new int[Vars.maxStage];
        var pieces = Store.GetString(SavedKeys.star).Split(',');
        Vars.starCount = 0;
        int n = Math.Min(Vars.maxStage, pieces.Length - 1);
        for (int i = 0; i < n; i++)
        {
            // only text written by saveStar is ever read back; a damaged piece counts as no stars
            if (!int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) || s < 0 || s > 3)
            {
                Log.Warn($"saved stars of stage {i + 1} unreadable (\"{pieces[i]}\"); counted as 0");
                s = 0;
            }
            Vars.starArr[i] = s;
            Vars.starCount += s;
        }

        // 6. advertising hooks
        AdMobManager.Instance?.Init();
        // a run that began past the intro starts the advertising service here; it starts once either way
        BrickVolley.Game.Platform.Services.StartAds();

        // 7. wallet and stock
        Vars.coin = Store.GetInt(SavedKeys.coin);
        Vars.addBall = Store.GetInt(SavedKeys.addBall);
        Vars.powerUp = Store.GetInt(SavedKeys.powerUp);
        Vars.hpDown = Store.GetInt(SavedKeys.hpDown);
        Vars.undo = Store.GetInt(SavedKeys.undo);

        // 8. first run: three undos, replacing whatever "undo" held
        if (Store.GetInt(SavedKeys.firstUndo) < 1)
        {
            Store.SetInt(SavedKeys.firstUndo, 1);
            Vars.undo = 3;
            Store.SetInt(SavedKeys.undo, 3);
        }

        // 9. best scores
        Vars.oneShotBest = Store.GetInt(SavedKeys.oneShotBest);
        Vars.classicBest = Store.GetInt(SavedKeys.classicBest);
        Vars.multiPoint = Store.GetInt(SavedKeys.multiPoint);

        // 10.
        Vars.checkPlay = 1;

        // 11. the ball pool, which keeps itself across scenes
        var pool = world.Instantiate("ObjectPool");
        if (pool != null) pool.Name = "ObjectPool";
    }

    /// <summary>Keeps the better star count of the stage just cleared and writes the whole list.</summary>
    public void saveStar(int getStar)
    {
        int s = Vars.selectStage - 1;
        if (s >= 0 && s < Vars.starArr.Length && Vars.starArr[s] < getStar) Vars.starArr[s] = getStar;
        var text = new StringBuilder(Vars.starArr.Length * 2);
        int sum = 0;
        foreach (int v in Vars.starArr)
        {
            text.Append(v.ToString(CultureInfo.InvariantCulture)).Append(',');
            sum += v;
        }
        Vars.starCount = sum;
        Store.SetString(SavedKeys.star, text.ToString());
    }

    /// <summary>Called after each coin spend; nothing listens yet.</summary>
    public void useCoin() { }

    protected override void Update()
    {
        if (HostSettings.DevKeys && World.Input.KeyPressed(Key.Digit0))
        {
            Log.Info("remove data");
            Store.DeleteAll();
        }
    }

    protected override void OnApplicationPause(bool state)
    {
        if (!state) return;
        foreach (var name in BrickVolley.Game.Modes.ModeController.ControllerNames)
            World.Find(name)?.SendMessage("pause");
    }
}
