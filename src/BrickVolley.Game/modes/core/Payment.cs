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
    public static Paid Pay(IKeyValueStore store, ref int stock, string key, int price)
    {
        if (stock > 0)
        {
            stock -= 1;
            store.SetInt(key, stock);
            return Paid.FromStock;
        }
        return PayCoins(store, price) ? Paid.WithCoins : Paid.No;
    }

    /// <summary>Coins only (a continue has no stock).</summary>
    public static bool PayCoins(IKeyValueStore store, int price)
    {
        if (!Wallet.TrySpend(store, price)) return false;
        LoadVars.Instance?.useCoin();
        return true;
    }
}
