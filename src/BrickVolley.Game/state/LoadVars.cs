using System.Globalization;
using System.Text;
using BrickVolley.Engine;
using BrickVolley.Game.Frontend;

namespace BrickVolley.Game.State;

/// <summary>
/// The start-up loader: fills <see cref="Vars"/> from saved progress once per game, grants the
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
        Vars.screenWid = FieldView.AspectFactor(world.Screen);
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
            int s = StarPiece(pieces[i], i + 1);
            Vars.starArr[i] = s;
            Vars.starCount += s;
        }

        // 6. advertising hooks
        var hooks = AdMobManager.Of(World);
        hooks?.Init();
        // a run that began past the intro starts the advertising service here; it starts once either way
        hooks?.StartService();

        // 7. wallet and stock
        Vars.coin = Store.GetInt(SavedKeys.coin);
        Vars.addBall = Store.GetInt(SavedKeys.addBall);
        Vars.powerUp = Store.GetInt(SavedKeys.powerUp);
        Vars.hpDown = Store.GetInt(SavedKeys.hpDown);
        Vars.undo = Store.GetInt(SavedKeys.undo);

        // 8. first run: three undos, replacing whatever "undo" held
        // (the marker and the undos are saved together: a run cut off between them must not lose the grant)
        if (Store.GetInt(SavedKeys.firstUndo) < 1)
        {
            Store.Batch(() =>
            {
                Store.SetInt(SavedKeys.firstUndo, 1);
                Vars.undo = 3;
                Store.SetInt(SavedKeys.undo, 3);
            });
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

        // the player hears once, in plain words, when progress cannot be saved or a damaged save was set aside
        if (GameObject.GetComponent<SaveNotice>() == null) GameObject.AddComponent<SaveNotice>();
        if (GameObject.GetComponent<Tooltips>() == null) GameObject.AddComponent<Tooltips>();
        if (GameObject.GetComponent<CounterFlights>() == null) GameObject.AddComponent<CounterFlights>();
    }

    /// <summary>
    /// One stage's saved stars. A whole number outside 0 to 3 is held to the nearest end of that range;
    /// anything else (only text written by saveStar is ever read back, so a damaged piece) counts as no stars.
    /// </summary>
    public static int StarPiece(string piece, int stage)
    {
        var t = piece.Trim();
        int digits = t.Length > 0 && (t[0] == '-' || t[0] == '+') ? 1 : 0;
        if (t.Length > digits && t.Skip(digits).All(char.IsAsciiDigit))
        {
            bool negative = t[0] == '-' && t.Skip(1).Any(c => c != '0');
            bool large = !int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v);
            int clamped = negative ? 0 : large ? 3 : Math.Clamp(v, 0, 3);
            if (large || clamped != v) Log.Warn($"saved stars of stage {stage} were {t}; held to {clamped}");
            return clamped;
        }
        Log.Warn($"saved stars of stage {stage} unreadable (\"{piece}\"); counted as 0");
        return 0;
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
        if (HostSettings.DevKeys && !World.Input.TextEntry && World.Input.KeyPressed(Key.Digit0))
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
