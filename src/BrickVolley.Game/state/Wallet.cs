using BrickVolley.Engine;

namespace BrickVolley.Game.State;

/// <summary>Every change of the player's coins goes through here, so the saved "coin" always follows at once.</summary>
public static class Wallet
{
    public static void Add(Vars vars, IKeyValueStore store, int amount)
    {
        vars.coin += amount;
        store.SetInt(SavedKeys.coin, vars.coin);
    }

    /// <summary>Pays <paramref name="price"/> if the player has it; false (and nothing taken) otherwise.</summary>
    public static bool TrySpend(Vars vars, IKeyValueStore store, int price)
    {
        if (vars.coin < price) return false;
        Add(vars, store, -price);
        return true;
    }
}
