using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Frontend;

/// <summary>
/// The daily present: on the first title visit of each calendar day the next of seven presents is given,
/// its tile marked, the cycle moved on by one.
/// </summary>
public sealed class DailyReward : GameComponent
{
    public GameObject check = null!;
    public Sprite[] objs = new Sprite[7];

    /// <summary>What present <paramref name="index"/> gives: hit-point cuts, extra balls, power-ups, coins.</summary>
    public static (int HpDown, int AddBall, int PowerUp, int Coins) Present(int index) => index switch
    {
        0 => (1, 0, 0, 0),
        1 => (0, 1, 0, 0),
        2 => (0, 0, 1, 0),
        3 => (0, 0, 0, 100),
        4 => (2, 0, 0, 0),
        5 => (0, 1, 1, 0),
        6 => (0, 0, 0, 300),
        _ => (0, 0, 0, 0),
    };

    public void showReward()
    {
        foreach (var tile in objs) tile.Alpha = 0.6f;
        var store = World.Store;
        int a = store.GetInt(SavedKeys.daily);
        var (hp, add, power, coins) = Present(a); // a damaged index gives nothing
        // the present and the move to the next one land together
        store.Batch(() =>
        {
            if (hp > 0) { Vars.hpDown += hp; store.SetInt(SavedKeys.hpDown, Vars.hpDown); }
            if (add > 0) { Vars.addBall += add; store.SetInt(SavedKeys.addBall, Vars.addBall); }
            if (power > 0) { Vars.powerUp += power; store.SetInt(SavedKeys.powerUp, Vars.powerUp); }
            if (coins > 0) Wallet.Add(Vars, store, coins);
            store.SetInt(SavedKeys.daily, a == 6 ? 0 : a + 1);
        });
        if (a >= 0 && a < objs.Length)
        {
            check.LocalPosition = objs[a].GameObject.LocalPosition + new Vector3(40, -40, 0);
            for (int i = 0; i <= a; i++)
            {
                objs[i].Alpha = 1;
                objs[i].Color = new Color4(0, 1, 1, 1);
            }
        }
    }
}
