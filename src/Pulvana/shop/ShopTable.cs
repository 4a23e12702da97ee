namespace Pulvana.Shop;

/// <summary>A cash-for-koin exchange of the item shop.</summary>
public sealed record KoinExchange(string operation, int cash, int koin);

/// <summary>Texts and amounts of the item shop that are not the profile's tuning values.</summary>
public static class ShopTable
{
    public static readonly IReadOnlyList<KoinExchange> Exchanges = new KoinExchange[]
    {
        new("buyKoin800", 100, 800),
        new("buyKoin5000", 500, 5000),
    };

    /// <summary>Description prefixes by language (index 0 Indonesian, 1 English).</summary>
    public static readonly string[] TimeDesc = { "Waktu + ", "Time + " };
    public static readonly string[] SpeedDesc = { "Kecepatan + ", "Speed + " };
    public static readonly string[] LifeDesc = { "Nyawa + ", "Life + " };
    public const string ShieldDesc = "Anti Reverse";

    public const string Max = "MAX";
    public const string CharOwned = "-  ";
    public const string CharLocked = "Unlock Lv 20";
    /// <summary>The adventure stage that opens the purchase of character 3.</summary>
    public const int CharUnlockStage = 20;
    public const int SaleCharacter = 3;
    public const int SaleCharacterPrice = 3000;

    public const string NotEnoughMoney = "Not Enough Money";
    /// <summary>The preference that picks the shown language (0 Indonesian, 1 English).</summary>
    public const string LangPref = "Lang";
}
