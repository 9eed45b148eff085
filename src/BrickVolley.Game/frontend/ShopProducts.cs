using BrickVolley.Engine;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Frontend;

/// <summary>The products of every shop: what each gives and which button sells it.</summary>
public static class ShopProducts
{
    /// <summary>Coins and boosters (each of the three) that product k grants; product 9 is the double-chance offer.</summary>
    public static (int Coins, int Boosters) Grant(int product) => product switch
    {
        1 => (300, 0), 2 => (550, 0), 3 => (1200, 0), 4 => (3900, 0), 5 => (7500, 0), 6 => (20000, 0),
        7 => (500, 3), 8 => (2000, 15), 9 => (2300, 0),
        _ => (0, 0),
    };

    public const int VideoReward = 90;

    /// <summary>
    /// Grants product <paramref name="product"/> and saves what changed; the double-chance offer (9) grants
    /// only where <paramref name="doubleChance"/> is known. Returns the boosters granted of each kind.
    /// </summary>
    public static int Apply(Vars vars, IKeyValueStore store, int product, bool doubleChance)
    {
        if (product == 9 && !doubleChance) product = 0;
        var (coins, boosters) = Grant(product);
        // a bought product is saved whole: the offer's mark, its coins and its boosters together
        store.Batch(() =>
        {
            if (product == 9) store.SetInt(SavedKeys.buyDouble, 1);
            Wallet.Add(vars, store, coins);
            if (boosters > 0)
            {
                vars.addBall += boosters;
                vars.hpDown += boosters;
                vars.powerUp += boosters;
                store.SetInt(SavedKeys.hpDown, vars.hpDown);
                store.SetInt(SavedKeys.powerUp, vars.powerUp);
                store.SetInt(SavedKeys.addBall, vars.addBall);
            }
        });
        return boosters;
    }

    /// <summary>Pays a watched rewarded video, once per video whichever report comes first; false when already paid.</summary>
    public static bool CreditVideo(World world)
    {
        if (AdMobManager.Of(world) is { } hooks && !hooks.TryClaimReward()) return false;
        Wallet.Add(GameState.Of(world).Vars, world.Store, VideoReward);
        return true;
    }

    /// <summary>The product of a button named "buyBtn_" followed by its number.</summary>
    public static int ProductOf(string buttonName) =>
        buttonName.Length > 7 && buttonName.StartsWith("buyBtn_", StringComparison.Ordinal) && char.IsDigit(buttonName[7]) ? buttonName[7] - '0' : 0;
}
