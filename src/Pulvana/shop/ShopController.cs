using System.Collections;
using System.Globalization;
using Pulvana.Platform;
using Pulvana.Platform.Audio;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Ui;
using Pulvana.Profile;

namespace Pulvana.Shop;

/// <summary>
/// The item shop: the three adventure-stage aids (life, shield, bonus time) and the speed upgrade that is shown
/// but never sold, the purchasable character, and cash exchanged for koin. Every purchase reads what the backend
/// holds first (the stored holding the price is made from and the balance), then has the backend take the
/// price, and only then grants the item through the profile. Lives on the scene object "Menu Controller".
/// </summary>
public sealed partial class ShopController : Component, IItemShopView
{
    public SingleController? singleController;
    public float maxAddedTime = 40f;
    public int maxAddedSpeed = 10;
    public int maxAddedLife = 2;
    public int maxAddedShield = 1;
    public float userTime;
    public int userLife, userShield, userSpeed;
    public int hargaTime, hargaSpeed, hargaLife, hargaShield;
    public int[] hargaChar = new int[SingleController.CharacterSlots];
    /// <summary>Product panels; each is a button with the child texts "desc" and "price".</summary>
    public GameObject? productTime, productSpeed, productLife, productShield;
    public GameObject?[] productChar = new GameObject?[SingleController.CharacterSlots];
    public AudioSource? cashSound;

    public const string DescChild = "desc";
    public const string PriceChild = "price";

    protected internal override void Start()
    {
        userSpeed = 0;
        singleController ??= SingleController.Find(game);
        if (cashSound != null) cashSound.volume = game.Prefs.GetFloat(ProfilePrefs.SFX, 1f);
        hargaChar = new int[SingleController.CharacterSlots];
        hargaChar[ShopTable.SaleCharacter] = ShopTable.SaleCharacterPrice;
        if (singleController != null)
        {
            userTime = singleController.userTime;
            userLife = singleController.userLife;
            userShield = singleController.userShield;
        }
        refreshProduct();
    }

    /// <summary>Stores the three holdings the prices are made from and redraws the shop.</summary>
    public void initiateProduct(float time, int life, int shield)
    {
        userTime = time;
        userLife = life;
        userShield = shield;
        refreshProduct();
    }

    private int Lang => Math.Clamp(game.Prefs.GetInt(ShopTable.LangPref), 0, 1);
    private SingleController? P => singleController ??= SingleController.Find(game);

    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Price(int v) => v.ToString("N0", CultureInfo.InvariantCulture);

    // ---- Prices: the shop's holdings, the profile's steps and factors ----

    private float TimeStep => P?.userTimeIncrement ?? 0.5f;
    public static int TimePrice(float nextTime, int factor) => (int)MathF.Ceiling(nextTime) * factor;

    /// <summary>Recomputes the prices and redraws the panels. Only ever makes buttons stop reacting.</summary>
    public void refreshProduct()
    {
        var p = P;
        int lang = Lang;
        float t = userTime + TimeStep;
        hargaTime = TimePrice(t, p?.userTimePriceIncrement ?? 25);
        int speedNext = userSpeed + (p?.userSpeedIncrement ?? 1);
        hargaSpeed = speedNext * (p?.userSpeedPriceIncrement ?? 175);
        int lifeNext = userLife + (p?.userLifeIncrement ?? 1);
        hargaLife = lifeNext * (p?.userLifePriceIncrement ?? 50);
        hargaShield = p?.userShieldPriceIncrement ?? 100;

        if (userTime >= maxAddedTime) ShowMax(productTime, ShopTable.TimeDesc[lang] + Num(userTime));
        else Show(productTime, ShopTable.TimeDesc[lang] + Num(t), Price(hargaTime));
        if (userSpeed >= maxAddedSpeed) ShowMax(productSpeed, ShopTable.SpeedDesc[lang] + Num(userSpeed));
        else Show(productSpeed, ShopTable.SpeedDesc[lang] + Num(speedNext), Price(hargaSpeed));
        if (userLife >= maxAddedLife) ShowMax(productLife, ShopTable.LifeDesc[lang] + Num(userLife));
        else Show(productLife, ShopTable.LifeDesc[lang] + Num(lifeNext), Price(hargaLife));
        if (userShield >= maxAddedShield) ShowMax(productShield, ShopTable.ShieldDesc);
        else Show(productShield, ShopTable.ShieldDesc, Price(hargaShield));

        var panel = productChar[ShopTable.SaleCharacter];
        if (panel != null)
        {
            var flags = p?.getDataChar();
            SetReacting(panel, false);
            if (flags != null && flags[ShopTable.SaleCharacter] == 1) SetText(panel, PriceChild, ShopTable.CharOwned);
            else
            {
                SetText(panel, PriceChild, ShopTable.CharLocked);
                if ((p?.userStage ?? 1) >= ShopTable.CharUnlockStage)
                {
                    SetReacting(panel, true);
                    SetText(panel, PriceChild, Price(hargaChar[ShopTable.SaleCharacter]));
                }
            }
        }
    }

    private static void Show(GameObject? panel, string desc, string price)
    {
        SetText(panel, DescChild, desc);
        SetText(panel, PriceChild, price);
    }

    private static void ShowMax(GameObject? panel, string desc)
    {
        SetText(panel, DescChild, desc);
        SetText(panel, PriceChild, ShopTable.Max);
        SetReacting(panel, false);
    }

    private static void SetText(GameObject? panel, string child, string text)
    {
        var t = panel?.transform.Find(child)?.gameObject.GetComponent<Text>();
        if (t != null) t.text = text;
    }

    private static void SetReacting(GameObject? panel, bool on)
    {
        var b = panel?.GetComponent<Button>();
        if (b != null) b.interactable = on;
    }
}
