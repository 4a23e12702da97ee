using System.Globalization;
using Pulvana.Platform;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Ui;
using Pulvana.Profile;

namespace Pulvana.Shop;

/// <summary>
/// The skin panel: the bomb, tornado, rocket and freeze looks every player has, and the three paid skins
/// (Barrel, Bus, Upacara) bought with cash from the backend catalog. An owned look is switched on for free; a
/// paid one not owned opens the purchase confirmation. Lives on the scene object "Menu Controller".
/// </summary>
public sealed class SkinController : Component, ISkinInventoryView
{
    /// <summary>One panel per item; each has a child "Price Panel" and a child text "Desc".</summary>
    public GameObject? bomb, barrel, tornado, bus, rocket, freeze, upacara;
    /// <summary>The skin panel itself.</summary>
    public GameObject? parent;
    /// <summary>The paid skin awaiting confirmation; empty when none.</summary>
    public string confirmation = "";
    public GameObject? confirmationUI;
    public Text? confirmationPrice;
    public Image? confirmationImage;
    /// <summary>Pictures (sprite names) of Barrel, Bus, Upacara.</summary>
    public string[] itemImage = { "Skin Barrel", "Skin Bus", "Skin Upacara" };
    public int[] itemPrice = { 299, 599, 499 };
    public string[] playfabItemId = { "SKIN_BARREL", "SKIN_BUS", "SKIN_UPACARA" };
    public SingleController? singleController;

    public const string PricePanelChild = "Price Panel";
    public const string DescChild = "Desc";
    public const string Owned = "Owned";
    public const string Active = "Active";
    public static readonly Color ActiveGreen = new(0, 1, 0, 1);
    public const string AlreadyOwnedMessage = "You already own this skin.";

    /// <summary>True while a skin purchase runs, from the balance read to the backend's answer.</summary>
    public bool purchasing { get; private set; }

    private SingleController? P => singleController ??= SingleController.Find(game);

    protected internal override void Start()
    {
        singleController ??= SingleController.Find(game);
        setInventory();
    }

    private GameObject? PanelOf(string name) => name switch
    {
        "Item Bomb" => bomb,
        "Item Barrel" => barrel,
        "Item Tornado" => tornado,
        "Item Bus" => bus,
        "Item Rocket" => rocket,
        "Item Freeze" => freeze,
        "Item Upacara" => upacara,
        _ => null,
    };

    private bool IsOwned(SkinItem item) => !item.paid || (P?.itemSkin.Contains(item.itemId!) ?? false);

    /// <summary>Redraws every panel from the profile.</summary>
    public void setInventory()
    {
        var p = P;
        if (p == null) return;
        foreach (var item in SkinTable.Items)
        {
            var panel = PanelOf(item.name);
            if (panel == null) continue;
            var price = panel.transform.Find(PricePanelChild)?.gameObject;
            if (IsOwned(item))
            {
                price?.SetActive(false);
                if (SkinSlots.Get(p, item.slot) != item.template) setOwned(panel);
                else setActive(panel);
            }
            else
            {
                price?.SetActive(true);
                panel.transform.Find(DescChild)?.gameObject.SetActive(false);
            }
        }
    }

    /// <summary>The panels' buttons pass their item name.</summary>
    public void itemClicked(string name)
    {
        var item = SkinTable.ByName(name);
        if (item == null) return;
        if (IsOwned(item)) setActive(name);
        else buyConfirmation(name);
    }

    /// <summary>Switches the item's look on: its template goes into its slot. A paid skin not owned is never switched on.</summary>
    public void setActive(string name)
    {
        var item = SkinTable.ByName(name);
        var p = P;
        if (item == null || p == null) return;
        if (!IsOwned(item)) { game.Log.Info($"{name} is not owned; not switched on"); return; }
        SkinSlots.Set(p, item.slot, item.template);
        setInventory();
    }

    public void buyConfirmation(string name)
    {
        confirmationUI?.SetActive(true);
        var item = SkinTable.ByName(name);
        if (item == null || !item.paid) return;
        confirmation = name;
        if (confirmationImage != null) confirmationImage.sprite = itemImage[item.paidIndex];
        if (confirmationPrice != null) confirmationPrice.text = itemPrice[item.paidIndex].ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The dialog's confirm button: buys the skin awaiting confirmation. The backend's balance and inventory are
    /// read first, so a short balance answers "Not Enough Money" and a skin already bought (in another window) is
    /// not paid for twice; the backend then takes the cash and adds the skin in one step.
    /// </summary>
    public void buyItem()
    {
        var item = SkinTable.ByName(confirmation);
        var p = P;
        if (item == null || !item.paid || p == null) { cancelBuy(); return; }
        if (purchasing) { p.showErrorMessage(ShopController.BusyMessage); cancelBuy(); return; }
        var held = PurchaseLock.TryTake(game);
        if (held == null) { p.showErrorMessage(ShopController.OtherProcessMessage); cancelBuy(); return; }
        purchasing = true;
        string itemId = playfabItemId[item.paidIndex];
        int price = itemPrice[item.paidIndex];
        var backend = GameBackend.Of(game);
        p.softLoadingScreen(true);
        void End() { held.Dispose(); purchasing = false; }
        backend.GetInventory(inv =>
        {
            var problem = ShopController.BalanceProblem(inv, BackendSettings.Cash, out var balance);
            if (problem != null) { End(); p.softLoadingScreen(false); p.showErrorMessage(problem); return; }
            if (inv.Inventory.Any(i => i.ItemId == itemId))
            {
                End();
                if (!p.itemSkin.Contains(itemId)) p.itemSkin.Add(itemId);
                p.softLoadingScreen(false);
                p.showErrorMessage(AlreadyOwnedMessage);
                setInventory();
                return;
            }
            if (balance < price)
            {
                End();
                p.softLoadingScreen(false);
                p.showErrorMessage(ShopTable.NotEnoughMoney);
                p.setCash(balance);
                return;
            }
            p.purchasePaid(itemId, price, SkinTable.Catalog, e =>
            {
                End();
                PurchaseLedger.Record(game, itemId, BackendSettings.Cash, e == null ? price : 0, e == null ? p.cash : balance,
                    e == null ? "granted" : "refused", e?.errorReport);
            });
        }, e =>
        {
            End();
            p.softLoadingScreen(false);
            p.showErrorMessage(e.errorMessage);
        });
        cancelBuy();
    }

    public void cancelBuy()
    {
        confirmationUI?.SetActive(false);
        confirmation = "";
    }

    public void setOwned(GameObject panel) => Mark(panel, Owned, Color.White);

    public void setActive(GameObject panel) => Mark(panel, Active, ActiveGreen);

    private static void Mark(GameObject panel, string text, Color color)
    {
        var desc = panel.transform.Find(DescChild)?.gameObject;
        if (desc == null) return;
        desc.SetActive(true);
        var t = desc.GetComponent<Text>();
        if (t == null) return;
        t.text = text;
        t.color = color;
    }

    /// <summary>Leaving the panel: the switched-on looks are written to the backend.</summary>
    public void leavePanel() => P?.updateSkinData();
}
