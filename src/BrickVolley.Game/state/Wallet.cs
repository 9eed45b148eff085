using BrickVolley.Engine;

namespace BrickVolley.Game.State;

/// <summary>Every change of the player's coins goes through here, so the saved "coin" always follows at once.</summary>
public static class Wallet
{
    public static void Add(IKeyValueStore store, int amount)
    {
        Vars.coin += amount;
        store.SetInt(SavedKeys.coin, Vars.coin);
    }

    /// <summary>Pays <paramref name="price"/> if the player has it; false (and nothing taken) otherwise.</summary>
    public static bool TrySpend(IKeyValueStore store, int price)
    {
        if (Vars.coin < price) return false;
        Add(store, -price);
        return true;
    }
}
