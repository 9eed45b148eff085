using System.Text;
using BrickVolley.Engine;
using BrickVolley.Game;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Platform;
using BrickVolley.Game.State;

namespace BrickVolley.Tests.Modes;

/// <summary>One battle player: a world of its own in the battle scene, with its real-time service.</summary>
public sealed class BattlePlayer
{
    public const float Frame = 1f / 60f;

    public BattlePlayer(IRealtimeService link, string level, int number, int seed, string name)
    {
        Link = link;
        Store = new MemoryKeyValueStore();
        Store.SetString(SavedKeys.playerName, name);
        Store.SetString(SavedKeys.country, "FR");
        World = GameApp.CreateWorld(new WorldOptions
        {
            Screen = new ScreenInfo(1080, 1920),
            Store = Store,
            Resources = new ResourceLibrary(null),
            Seed = seed,
            Services = new object[] { link },
        });
        for (int n = MultiManager.FirstLevel; n <= MultiManager.LastLevel; n++) World.Resources.SetText("map/" + n, level);
        World.LoadSceneNow("MULTI");
        // the number this player draws, set before the room connects
        if (number > 0) Gm.myNum = number;
        Auto = new AutoPlayer(seed);
    }

    public World World { get; }
    public IRealtimeService Link { get; }
    public MemoryKeyValueStore Store { get; }
    public AutoPlayer Auto { get; }

    /// <summary>This player aims and fires by itself; otherwise it stands still.</summary>
    public bool Plays { get; set; }

    public MultiManager Gm => (MultiManager)GameState.Of(World).Vars.multiManager!;
    public BrickVolley.Game.State.Vars Vars => GameState.Of(World).Vars;

    public void Step()
    {
        if (Plays)
        {
            float d = Frame;
            Auto.Next(World, ref d, out var input);
            World.Frame(input, d);
        }
        else
        {
            World.Frame(Frame);
        }
    }

    /// <summary>A text from the opponent, as the service hands it over.</summary>
    public void Receive(string text) => Gm.OnRealTimeMessageReceived(false, "peer", Encoding.UTF8.GetBytes(text));

    public string Result => Gm.winLoseTxt!.Text;
    public bool ReplayEnabled => Gm.replayBtn!.GetComponent<Button>()!.Interactable;
}

/// <summary>Two battle players stepped in turn on the test's thread, and the log lines of this thread.</summary>
public sealed class BattlePair : IDisposable
{
    /// <summary>One row of eleven one-point bricks: a volley or two clears it.</summary>
    public const string OneRow = "{\"w\":11,\"h\":1,\"show\":1,\"startBall\":50}\n{\"star_1\":10,\"star_2\":20,\"star_3\":30}\n" +
                                 "1001,1001,1001,1001,1001,1001,1001,1001,1001,1001,1001,\n";

    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<string> _lines = new();
    private readonly Action<string> _sink;

    public BattlePair(IRealtimeService linkA, IRealtimeService linkB, string level = OneRow, int numberA = 7, int numberB = 12)
    {
        _sink = line => { if (Environment.CurrentManagedThreadId == _thread) lock (_lines) _lines.Add(line); };
        Log.AddSink(_sink);
        A = new BattlePlayer(linkA, level, numberA, 11, "alice");
        // the second arrives a moment later, as two players do
        A.Step();
        B = new BattlePlayer(linkB, level, numberB, 22, "bob");
    }

    public BattlePlayer A { get; }
    public BattlePlayer B { get; }

    public List<string> Lines { get { lock (_lines) return _lines.ToList(); } }

    public bool Logged(string part) => Lines.Any(l => l.Contains(part, StringComparison.Ordinal));

    /// <summary>Steps both players until <paramref name="done"/> holds; fails after <paramref name="max"/> frames.</summary>
    public int RunUntil(Func<bool> done, int max = 12000, int sleepMs = 0)
    {
        for (int i = 0; i < max; i++)
        {
            if (done()) return i;
            A.Step();
            B.Step();
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
        if (done()) return max;
        throw new Xunit.Sdk.XunitException($"not reached within {max} frames\n" + string.Join("\n", Lines.TakeLast(30)));
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) { A.Step(); B.Step(); }
    }

    /// <summary>Both boards are up on the same battle.</summary>
    public void UntilBattle() => RunUntil(() => A.Gm.BattleRunning && B.Gm.BattleRunning);

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        A.World.LoadSceneNow("TITLE");
        B.World.LoadSceneNow("TITLE");
    }
}
