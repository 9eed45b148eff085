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

    /// <summary>The product of a button named "buyBtn_" followed by its number.</summary>
    public static int ProductOf(string buttonName) =>
        buttonName.Length > 7 && buttonName.StartsWith("buyBtn_", StringComparison.Ordinal) && char.IsDigit(buttonName[7]) ? buttonName[7] - '0' : 0;
}
