/*
 * Builds the main menu's widgets in code and leaves the ones that change later in fields of the
 * controllers. Build makes the root and stores it in level.UI, then has ProfileButton and
 * CurrencyPanel fill the top corners before it adds the character browser, the mode buttons and
 * the bottom bar itself. Clicks go straight to methods of the controllers, so no state is kept
 * here. Text arrives by two routes: captions made with kit.Small follow a key, while the others
 * are handed over as label fields for their controller to write.
 */
using System.Numerics;
using Pulvana.Frontend;
using Pulvana.Platform;
using Pulvana.Platform.Ui;
using Pulvana.Profile;
using static Pulvana.Content.Menu.MenuKit;
using static Pulvana.Content.Ui.UiKit;

namespace Pulvana.Content.Menu;

/// <summary>
/// The main menu root "UI": the profile button (name, level, experience with the rank badge and a bar) at the top
/// left, the "Currency Panel" at the top right, the character browser in the middle, the ways to play on the
/// right and the small buttons along the bottom.
/// </summary>
internal static class MainPanel
{
    public static void Build(MenuKit kit, GameObject canvas, MenuController menu, LevelController level, LanguageController language, SingleController profile)
    {
        // A clear root over the whole screen: it holds the main menu without hiding the character behind it.
        var ui = Rect(canvas, "UI", Center, Vector2.Zero, Vector2.Zero);
        // The root is created with zero size, so this stretch is what gives the children real
        // screen edges to anchor to; without it the corner panels would gather around the centre.
        ui.GetComponent<RectTransform>()!.Stretch();
        level.UI = ui;

        ProfileButton(ui, menu, level);
        CurrencyPanel(ui, level, menu, profile);

        // The character on show: its name, the arrows and its information.
        var name = Label(ui, "Character Name", BottomCenter, new Vector2(0, 186), new Vector2(360, 46), "", 34, Gold, bold: true, pivot: BottomCenter);
        // The name is only for show, so it is taken out of pointer hits and a touch on it goes to
        // whatever lies behind.
        name.raycastTarget = false;
        menu.playerNameUI = name;
        // The arrows mirror each other: centred at -230 and 230 and 76 wide, each ends 12 units
        // short of the 360-wide name between them.
        kit.Plain(ui, "Prev Char Button", BottomCenter, new Vector2(-230, 170), new Vector2(76, 76), "<", Blue, menu.prefChar, BottomCenter, 40);
        kit.Plain(ui, "Next Char Button", BottomCenter, new Vector2(230, 170), new Vector2(76, 76), ">", Blue, menu.nextChar, BottomCenter, 40);
        kit.Small(ui, "Player Info Button", BottomCenter, new Vector2(0, 92), new Vector2(260, 52), "playerInfo", Grey, level.showPlayerInfo, BottomCenter, 22);
        menu.playerPassiveText = Label(ui, "Passive Text", BottomCenter, new Vector2(0, 150), new Vector2(600, 32), "", 19, pivot: BottomCenter);

        // The ways to play.
        var column = Rect(ui, "Mode Buttons", new Vector2(1, 0.5f), new Vector2(-30, -10), new Vector2(300, 420), new Vector2(1, 0.5f));
        // These three captions start empty because they belong to fields of the language
        // component, not to a key. The rows step by 106, which is a height of 90 plus a gap of 16,
        // so the fourth button starts at -318.
        language.singlePlayer = Caption(kit.Plain(column, "Adventure Button", TopCenter, new Vector2(0, 0), new Vector2(300, 90), "", Orange, level.singlePlayerMenu, TopCenter, 30));
        language.multiPlayer = Caption(kit.Plain(column, "Online Button", TopCenter, new Vector2(0, -106), new Vector2(300, 90), "", Green, level.showMultiplayer, TopCenter, 30));
        language.toko = Caption(kit.Plain(column, "Shop Button", TopCenter, new Vector2(0, -212), new Vector2(300, 90), "", Purple, level.showShop, TopCenter, 30));
        // Unlike the three above, this caption is registered under a key, so no field has to be
        // kept for it.
        kit.Small(column, "Skin Button", TopCenter, new Vector2(0, -318), new Vector2(300, 90), "skin", Blue, level.showSkin, TopCenter, 30);

        // Along the bottom.
        var bar = Rect(ui, "Bottom Buttons", BottomLeft, new Vector2(24, 20), new Vector2(760, 60), BottomLeft);
        // Each x along the bar is the previous x plus that button's width plus 12: 0, 192, 384,
        // 536, 668. Changing one width means moving the buttons after it.
        kit.Small(bar, "Leaderboard Button", BottomLeft, new Vector2(0, 0), new Vector2(180, 56), "leaderboard", Grey, level.showLeaderBoard, BottomLeft, 20);
        kit.Small(bar, "Setting Button", BottomLeft, new Vector2(192, 0), new Vector2(180, 56), "setting", Grey, level.showSetting, BottomLeft, 20);
        kit.Small(bar, "News Button", BottomLeft, new Vector2(384, 0), new Vector2(140, 56), "news", Grey, level.showNews, BottomLeft, 20);
        kit.Small(bar, "Tips Button", BottomLeft, new Vector2(536, 0), new Vector2(120, 56), "tips", Grey, menu.openTips, BottomLeft, 20);
        menu.adBonusButton = kit.Small(bar, "Ad Bonus Button", BottomLeft, new Vector2(668, 0), new Vector2(170, 56), "adBonus", Orange, menu.ShowAd, BottomLeft, 20).gameObject;
        var link = kit.Small(ui, "Login Button", BottomRight, new Vector2(-24, 20), new Vector2(240, 56), "fbLink", Color.FromBytes(59, 89, 152), menu.fbLink, BottomRight, 20);
        menu.loginButton = link.gameObject;
        // The link button starts hidden, and the reference in menu.loginButton is the way to bring
        // it back.
        link.gameObject.SetActive(false);
    }

    private static void ProfileButton(GameObject ui, MenuController menu, LevelController level)
    {
        // Put together from an image and a Button component because the kit's buttons carry a
        // single "Text" caption, while this card holds several labels, a badge and a bar.
        var back = Image(ui, "Profile Button", TopLeft, new Vector2(16, -16), new Vector2(420, 138), new Color(0.08f, 0.1f, 0.2f, 0.82f), TopLeft);
        back.outline = new Color(0, 0, 0, 0.35f);
        var button = back.gameObject.AddComponent<Button>();
        button.AddListener(level.showPlayerInfo);
        var go = button.gameObject;
        // The profile writes the first text under the button: this one.
        Label(go, "Profile Button Text", TopLeft, new Vector2(104, -8), new Vector2(306, 84), "Name : \nLevel : 1 \nExp : 0 / 300", 18,
            align: TextAnchor.UpperLeft, pivot: TopLeft);
        var badge = Image(go, ProfileSceneNames.RankImage, new Vector2(0, 0.5f), new Vector2(14, 4), new Vector2(80, 80), Color.White, new Vector2(0, 0.5f),
            ImageShape.Circle, "Rank Badge 0");
        badge.raycastTarget = false;
        // Has to be created after the profile text above, which must stay the first text under the
        // button.
        Label(go, ProfileSceneNames.RankText, BottomLeft, new Vector2(104, 22), new Vector2(306, 24), "", 17, Gold, TextAnchor.MiddleLeft, true, BottomLeft);
        var barBack = Image(go, "Exp Bar", BottomLeft, new Vector2(104, 10), new Vector2(300, 10), new Color(0, 0, 0, 0.5f), BottomLeft, ImageShape.Rectangle);
        barBack.raycastTarget = false;
        // Starts with no width. Its anchor and pivot are both at the left middle, so a growing
        // width extends it to the right from the bar's left end; a width of 150 covers half the
        // bar.
        var fill = Image(barBack.gameObject, "Exp Bar Fill", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 10), Gold, new Vector2(0, 0.5f), ImageShape.Rectangle);
        fill.raycastTarget = false;
        menu.expBarFill = fill.rectTransform;
        // Must equal the width of the "Exp Bar" image above, or a full bar would fall short of its
        // background or run past it.
        menu.expBarWidth = 300;
        menu.profileButton = go;
        // The badge is both empty and hidden at first, so whoever shows it through menu.memberText
        // must supply the text too.
        var vip = Label(go, "Member Badge", TopRight, new Vector2(-10, -8), new Vector2(150, 26), "", 16, Gold, TextAnchor.MiddleRight, true, TopRight);
        vip.gameObject.SetActive(false);
        menu.memberText = vip;
    }

    private static void CurrencyPanel(GameObject ui, LevelController level, MenuController menu, SingleController profile)
    {
        var panel = Rect(ui, MenuNames.CurrencyPanel, TopRight, Vector2.Zero, new Vector2(820, 70), TopRight);
        // The order of this table is also the index order of the texts handed out after the loop,
        // so a new or moved entry changes those indexes.
        var chips = new (string name, string icon, Action? click)[]
        {
            ("Koin", "koin", level.showShop), ("Cash", "cash", level.showCashShop), ("Lives", "heart", level.showShop),
            ("Shields", "shield", level.showShop), ("Time", "time", level.showShop),
        };
        var texts = new Text[chips.Length];
        for (int i = 0; i < chips.Length; i++)
        {
            var (name, icon, click) = chips[i];
            // Chips are placed from the right edge: the last has x = -16 and the first -16 - 4 *
            // 160 = -656. At 150 wide they stand 10 apart.
            var chipBack = Image(panel, name + " Chip", TopRight, new Vector2(-16 - (chips.Length - 1 - i) * 160, -16), new Vector2(150, 50),
                new Color(0.08f, 0.1f, 0.2f, 0.82f), TopRight);
            var chip = chipBack.gameObject.AddComponent<Button>();
            if (click != null) chip.AddListener(click);
            var pic = Image(chip.gameObject, name + " Icon", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(36, 36), Color.White, new Vector2(0, 0.5f),
                ImageShape.Circle, icon);
            // Lets a touch on the picture reach the chip's button beneath it.
            pic.raycastTarget = false;
            texts[i] = Label(chip.gameObject, name + " Text", new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(94, 40), "0", 22, Color.White,
                TextAnchor.MiddleLeft, true, new Vector2(0, 0.5f));
        }
        profile.koinText = texts[0];
        profile.cashText = texts[1];
        // The profile's own amounts are passed back through its setters, and only after both texts
        // are assigned, so that the setters find the new labels in place.
        profile.setKoin(profile.koin);
        profile.setCash(profile.cash);
        menu.lifeText = texts[2];
        menu.shieldText = texts[3];
        menu.timeText = texts[4];
    }
}
