using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Audio;
using Pulvana.Platform.Ui;
using Pulvana.Profile;
using Pulvana.Shop;
using static Pulvana.Content.Ui.UiKit;
using Camera = Pulvana.Platform.Looks.Camera;

namespace Pulvana.Content.Shop;

/// <summary>
/// "Shop": the item shop, the skin panel, the cash panel and the cloud-save dialog on one screen, with the wallet
/// and tabs along the top. The shops' components sit on "Menu Controller" as in the menu, so the profile finds
/// and refreshes them the same way.
/// </summary>
public static class ShopScene
{
    public const string Name = "Shop";
    public const string TabItems = "Tab Items", TabSkins = "Tab Skins", TabDiamonds = "Tab Diamonds", CloudButton = "Cloud Save Button";

    public static void Register(Game game) => game.Scenes.Register(Name, Build);

    private static void Build(Game game)
    {
        var camera = new GameObject(game, "Main Camera") { tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().backgroundColor = Color.FromBytes(120, 190, 235);
        var profile = ProfileBoot.SignInAtStart(game);

        var canvas = Canvas(game, "Shop Canvas");
        Fill(Image(canvas, "Background", Center, Vector2.Zero, Vector2.Zero, Color.FromBytes(250, 225, 170), shape: ImageShape.Rectangle));
        Label(canvas, "Shop Title", TopLeft, new Vector2(40, -45), new Vector2(300, 60), "SHOP", 44, ShopLook.Ink, TextAnchor.MiddleLeft, bold: true, pivot: new Vector2(0, 0.5f)).shadow = false;
        profile.koinText = Wallet(canvas, "Koin", -600);
        profile.cashText = Wallet(canvas, "Diamond", -400);
        profile.setKoin(profile.koin);
        profile.setCash(profile.cash);

        var menuController = new GameObject(game, ProfileSceneNames.MenuController);
        new GameObject(game, ProfileSceneNames.LevelController).AddComponent<ShopNavigation>();
        var controllers = AddControllers(menuController);
        var area = Rect(canvas, "Shop Area", Center, new Vector2(0, -95), new Vector2(1240, 520));
        var panels = new[]
        {
            ItemShopPanel.Build(area, controllers.shop),
            SkinShopPanel.Build(area, controllers.skins),
            CashShopPanel.Build(area, controllers.cash),
        };
        var tabs = new[] { TabItems, TabSkins, TabDiamonds };
        var labels = new[] { "Items", "Skins", "Diamonds" };
        int shown = 0;
        void ShowPanel(int index)
        {
            // Leaving the skin panel writes the switched-on looks to the backend.
            if (shown == 1 && index != 1) controllers.skins.leavePanel();
            shown = index;
            for (int i = 0; i < panels.Length; i++) panels[i].SetActive(i == index);
            if (index == 0) controllers.shop.refreshProduct();
        }
        for (int i = 0; i < tabs.Length; i++)
        {
            int index = i;
            Button(canvas, tabs[i], TopCenter, new Vector2(-260 + i * 210, -110), new Vector2(190, 54), labels[i], ShopLook.Orange).AddListener(() => ShowPanel(index));
        }
        var cloud = Button(canvas, CloudButton, TopRight, new Vector2(-110, -45), new Vector2(190, 56), "Cloud Save", ShopLook.Green);
        cloud.AddListener(profile.showCloudDialog);
        CloudSaveDialog.Build(canvas, profile);
        BindEscape(game);
        game.World.Find(ProfileSceneNames.LevelController)?.GetComponent<ShopNavigation>()?.Bind(() => ShowPanel(2));
        // "Shop Tab" picks the panel the scene opens on (0 items, 1 skins, 2 diamonds), for testers and screenshots.
        ShowPanel(Math.Clamp(game.Prefs.GetInt(OpeningTabPref), 0, panels.Length - 1));
    }

    public const string OpeningTabPref = "Shop Tab";

    /// <summary>Back (Esc) closes the top dialog first: the store's, the saved games', the message box, the skin confirmation, the cloud dialog.</summary>
    private static void BindEscape(Game game)
    {
        var back = game.Ui.ControlBindings[Pulvana.Platform.Input.InputActions.Back];
        var closers = new[] { "Test Store Cancel Button", "Saved Games Close Button", "Error OK Button", SkinShopPanel.CancelButton, CloudSaveDialog.EndButtonName };
        for (int i = closers.Length - 1; i >= 0; i--)
            if (!back.Contains(closers[i])) back.Insert(0, closers[i]);
    }

    private static Text Wallet(GameObject canvas, string picture, float x)
    {
        var bar = Image(canvas, picture + " Wallet", TopRight, new Vector2(x, -45), new Vector2(180, 50), ShopLook.Card, pivot: Center);
        bar.outline = ShopLook.CardEdge;
        Image(bar.gameObject, picture + " Icon", new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(36, 36), Color.White, shape: ImageShape.Rectangle, sprite: picture, pivot: Center);
        var t = Label(bar.gameObject, picture + " Text", Center, new Vector2(16, 0), new Vector2(130, 44), "0", 26, ShopLook.Ink, bold: true);
        t.shadow = false;
        return t;
    }

    /// <summary>
    /// Puts the item shop, the skin panel's controller and the cash controller on the menu's "Menu Controller"
    /// object, with the shop's cash sound.
    /// </summary>
    public static (ShopController shop, SkinController skins, CashController cash) AddControllers(GameObject menuController)
    {
        var sound = menuController.AddComponent<AudioSource>();
        sound.clip = "coin";
        var shop = menuController.AddComponent<ShopController>();
        shop.cashSound = sound;
        return (shop, menuController.AddComponent<SkinController>(), menuController.AddComponent<CashController>());
    }
}

/// <summary>Stands for the menu navigation while the shop is a scene of its own: the profile's cash-shop request opens the cash panel.</summary>
public sealed class ShopNavigation : Component, IMenuNavigation
{
    private Action? _showCash;

    internal void Bind(Action showCash) => _showCash = showCash;

    public void showName() { }
    public void showNews() { }
    public void showCashShop() => _showCash?.Invoke();
}
