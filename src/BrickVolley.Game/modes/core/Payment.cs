using BrickVolley.Engine;
using BrickVolley.Game.State;

namespace BrickVolley.Game.Modes;

public enum Paid { FromStock, WithCoins, No }

/// <summary>
/// The one way anything is paid for in play: an owned item if the stock is above 0, else coins (saved at
/// once), else nothing, and the caller opens the shop.
/// </summary>
public static class Payment
{
    public static Paid Pay(World world, ref int stock, string key, int price)
    {
        if (stock > 0)
        {
            stock -= 1;
            world.Store.SetInt(key, stock);
            return Paid.FromStock;
        }
        return PayCoins(world, price) ? Paid.WithCoins : Paid.No;
    }

    /// <summary>Coins only (a continue has no stock).</summary>
    public static bool PayCoins(World world, int price)
    {
        if (!Wallet.TrySpend(GameState.Of(world).Vars, world.Store, price)) return false;
        LoadVars.Of(world)?.useCoin();
        return true;
    }
}
