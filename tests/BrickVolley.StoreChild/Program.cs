using System.Diagnostics;
using BrickVolley.Engine;
using BrickVolley.Game;
using BrickVolley.Game.Frontend;

// Plays the saves of a first start against a real store file: the first-run undos and the daily present
// on the title, then a bought pack of coins and boosters. With a number N it kills itself, as a power cut
// or kill -9 would, right after the N-th row reaches the file; without one it prints how many rows a
// whole run writes.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: BrickVolley.StoreChild STORE-FILE [KILL-AFTER-ROW]");
    return 2;
}
int killAfter = args.Length > 1 ? int.Parse(args[1]) : 0;
int rows = 0;
var faults = new StoreFaults
{
    OnRowWritten = _ =>
    {
        rows++;
        if (rows == killAfter) Process.GetCurrentProcess().Kill();
    },
};
using var store = new SqliteKeyValueStore(args[0], new SqliteStoreOptions { Faults = faults });
var world = GameApp.CreateWorld(new WorldOptions { Screen = new ScreenInfo(540, 960), Store = store, Seed = 1 });
world.LoadSceneNow("TITLE");
world.Frame(1f / 60f);
ShopProducts.Apply(BrickVolley.Game.State.GameState.Of(world).Vars, store, 8, doubleChance: false);
Console.WriteLine(rows);
return 0;
