/*
 * Creates the panels that lie over the main menu and connects them to their controllers. Build is
 * the entry: it calls one builder per panel, stores each returned root in level and hides them all
 * at the end. The builders place widgets through MenuKit, store those that change in the
 * controllers and pass the shop, skin and friends' content to builders of their own.
 * LeaderboardRow is separate and makes a loose row for the list. The positions rely on constants
 * shared with the controllers, such as the stage row height and the leaderboard's first row and
 * row height.
 */
using System.Globalization;
using System.Numerics;
using Pulvana.Frontend;
using Pulvana.Platform;
using Pulvana.Platform.Ui;
using Pulvana.Racer;
using Pulvana.Shop;
using Pulvana.Content.Shop;
using Pulvana.Content.Social;
using static Pulvana.Content.Menu.MenuKit;
using static Pulvana.Content.Ui.UiKit;

namespace Pulvana.Content.Menu;

/// <summary>
/// The panels over the main menu, in drawing order (a later one covers an earlier one): stage list, single-player
/// choice, trial choice, online choices, shop, skins, leaderboard, settings, news, character information, name
/// entry, language set-up, sign-in and the quit confirmation. Each starts hidden; the navigation shows them.
/// </summary>
internal static partial class MenuPanels
{
    public const string RowTemplate = "Rank Leaderboard Object";
    /// <summary>
    /// Sets both the number of stage buttons and the height of the scrolled list, so the two stay
    /// in step.
    /// </summary>
    public const int StageCount = 45;

    /// <summary>
    /// The controllers must already exist, since their methods are bound as click actions and their
    /// fields are filled on the way.
    /// </summary>
    public static void Build(MenuKit kit, GameObject canvas, MenuController menu, LevelController level, LanguageController language,
        AudioController audio, LeaderboardController board, (ShopController shop, SkinController skins, CashController cash) shops)
    {
        // The order of these calls is the drawing order, so moving one changes which panel covers
        // which.
        level.LevelUI = StageList(kit, canvas, level);
        level.SingleplayerUI = SinglePlayerChoice(kit, canvas, level, language);
        level.TrialUI = TrialChoice(kit, canvas, level, language);
        level.MultiplayerUI = Online(kit, canvas, level);
        level.ShopUI = Shop(kit, canvas, level, shops.shop, shops.cash);
        level.SkinUI = Skins(kit, canvas, level, shops.skins);
        level.LeaderboardUI = Leaderboard(kit, canvas, level, board, menu);
        level.SettingUI = Settings(kit, canvas, level, language, audio);
        level.NewsUI = News(kit, canvas, level, language);
        level.PlayerInfoUI = PlayerInfo(kit, canvas, level, menu);
        level.NameUI = NameEntry(kit, canvas, level);
        level.SetupUI = Setup(kit, canvas, language);
        level.LoginUI = SignIn(kit, canvas, menu);
        level.QuitUI = QuitConfirm(kit, canvas, level, language);
        // This list is kept by hand beside the assignments above: a panel added there but not here
        // would be visible from the start. Hiding waits until the end, when every root has been
        // stored.
        foreach (var p in new[] { level.LevelUI, level.SingleplayerUI, level.TrialUI, level.MultiplayerUI, level.ShopUI, level.SkinUI, level.LeaderboardUI,
                     level.SettingUI, level.NewsUI, level.PlayerInfoUI, level.NameUI, level.SetupUI, level.LoginUI, level.QuitUI })
            p!.SetActive(false);
    }

    /// <summary>
    /// Makes a scrolling column with one button per stage, named and captioned by its number.
    /// </summary>
    private static GameObject StageList(MenuKit kit, GameObject canvas, LevelController level)
    {
        var panel = kit.Panel(canvas, "LevelUI", "chooseStage");
        kit.Back(panel, level.singleBack);
        var view = Image(panel, "Stage List", TopCenter, new Vector2(0, -110), new Vector2(640, 580), new Color(0, 0, 0, 0.25f), TopCenter, ImageShape.Rectangle);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        // The content is as tall as all the rows together and hangs from the view's top, so
        // position zero shows stage 1.
        var content = Rect(view.gameObject, "LevelPanel", TopCenter, Vector2.Zero, new Vector2(640, StageCount * LevelController.StageRowHeight), TopCenter);
        var rt = content.GetComponent<RectTransform>()!;
        scroll.content = rt;
        // The same rectangle the scroll view moves, shared so that the level controller can
        // position the list itself.
        level.LevelPanel = rt;
        var ci = CultureInfo.InvariantCulture;
        for (int n = 1; n <= StageCount; n++)
        {
            // Declared inside the loop so that each click action keeps its own number. Capturing n
            // instead would leave every button with its final value, 46. The invariant culture
            // keeps the text the same on every system.
            var number = n.ToString(ci);
            // Row n starts at (n - 1) row heights plus 10 from the top, so stage 1 is at -10.
            // Every fifth stage (5, 10, 15 and so on) is red, the others orange.
            var b = kit.Plain(content, number, TopCenter, new Vector2(0, -(n - 1) * LevelController.StageRowHeight - 10), new Vector2(560, 125),
                "Stage " + number, n % 5 == 0 ? Red : Orange, () => level.ChangeLevel(number), TopCenter, 36);
            // Every stage starts locked, and nothing in this builder unlocks one; that is left to
            // code that knows the player's progress.
            b.interactable = false;
            b.gameObject.AddComponent<MenubuttonController>();
        }
        return panel;
    }

    /// <summary>
    /// Offers the stages or the trials. The two buttons are 380 wide and centred at -220 and 220,
    /// which leaves 60 between them.
    /// </summary>
    private static GameObject SinglePlayerChoice(MenuKit kit, GameObject canvas, LevelController level, LanguageController language)
    {
        var panel = kit.Panel(canvas, "SingleplayerUI", "chooseMode");
        kit.Back(panel, level.singleBack);
        // This caption and the next are kept in fields of the language component, which writes
        // them; they have no key and start empty.
        language.petualanganText = Caption(kit.Plain(panel, "Stages Button", Center, new Vector2(-220, 0), new Vector2(380, 220), "", Orange, level.singlePlayer, fontSize: 40));
        language.trialText = Caption(kit.Plain(panel, "Trials Button", Center, new Vector2(220, 0), new Vector2(380, 220), "", Green, level.trial, fontSize: 40));
        return panel;
    }

    private static GameObject TrialChoice(MenuKit kit, GameObject canvas, LevelController level, LanguageController language)
    {
        var panel = kit.Panel(canvas, "TrialUI", null);
        // The title is a fixed word, so it is made directly and not registered for translation.
        kit.Title(panel, "TrialUI Title", "Trial");
        // Bound to singleBack2, not to the singleBack of the panel that leads here, because this
        // one lies a step deeper.
        kit.Back(panel, level.singleBack2);
        // Trials are opened by scene name through ChangeLevelString, whereas the stage list passes
        // a stage number to ChangeLevel.
        kit.Small(panel, "Trial Button", Center, new Vector2(-220, 0), new Vector2(380, 220), "trialNormal", Green, () => level.ChangeLevelString(SceneNames.Trial), fontSize: 40);
        kit.Small(panel, "Trial Reverse Button", Center, new Vector2(220, 0), new Vector2(380, 220), "trialReverse", Purple, () => level.ChangeLevelString(SceneNames.TrialReverse), fontSize: 40);
        return panel;
    }

    /// <summary>
    /// Arranges the online choices in three bands at 150, 0 and -150, with the room number and its
    /// join button on a card in the middle one.
    /// </summary>
    private static GameObject Online(MenuKit kit, GameObject canvas, LevelController level)
    {
        var panel = kit.Panel(canvas, "MultiplayerUI", "online");
        kit.Back(panel, level.singleBack);
        kit.Small(panel, "Quick Play Button", Center, new Vector2(-220, 150), new Vector2(380, 100), "quickPlay", Green, level.QuickPlay, fontSize: 32);
        kit.Small(panel, "Create Room Button", Center, new Vector2(220, 150), new Vector2(380, 100), "createRoom", Orange, level.CreateRoom, fontSize: 32);
        // The card itself ignores touches, but the field and the button on it are separate targets
        // and still take them.
        var card = CardBox(panel, "Join Card", Center, new Vector2(0, 0), new Vector2(820, 130));
        kit.Localise(Label(card, "Room Number Label", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(200, 50), "", 24, align: TextAnchor.MiddleLeft,
            pivot: new Vector2(0, 0.5f)), "roomNumber");
        // Takes digits only and at most nine, so the largest entry, 999999999, still fits a 32-bit
        // integer. The field ends at x = 510, and the join button starts at 820 - 24 - 260 = 536.
        var field = Field(card, MenuNames.RoomNameField, new Vector2(0, 0.5f), new Vector2(230, 0), new Vector2(280, 70), 9, digits: true, new Vector2(0, 0.5f));
        // Plain digits read the same in both languages, so this hint is not added to the language
        // component's placeholders.
        field.placeholder = "1234";
        level.RoomNameText = field;
        kit.Small(card, "Join Room Button", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(260, 80), "joinRoom", Blue, level.JoinRoom, new Vector2(1, 0.5f), 28);
        kit.Small(panel, "Reconnect Button", Center, new Vector2(-220, -150), new Vector2(380, 90), "reconnect", Grey, level.Reconnect, fontSize: 28);
        kit.Small(panel, "Tutorial Button", Center, new Vector2(220, -150), new Vector2(380, 90), "tutorial", Purple, level.TutorialRoom, fontSize: 28);
        return panel;
    }

    /// <summary>The shop's page step: the cash page sits this far to the right of the item page.</summary>
    public const float ShopPage = 1000f;
    /// <summary>
    /// Used for the view, the content and the pages alike, so nothing overflows vertically.
    /// </summary>
    public const float ShopPageHeight = 560f;

    /// <summary>
    /// Builds a window one page wide over a strip two pages wide; the tabs slide the strip, and the
    /// wallet above stays in place.
    /// </summary>
    private static GameObject Shop(MenuKit kit, GameObject canvas, LevelController level, ShopController shop, CashController cash)
    {
        var panel = kit.Panel(canvas, "ShopUI", "toko", new Color(0.98f, 0.88f, 0.67f, 0.97f));
        kit.Back(panel, level.singleBack);
        // A view one page wide over the shop's two pages: the item page, and one page to the right the cash page.
        var view = Image(panel, "Shop View", Center, new Vector2(0, -60), new Vector2(ShopPage, ShopPageHeight), new Color(0, 0, 0, 0), shape: ImageShape.Rectangle);
        // The view is fully clear and takes no touches itself; it serves as the frame for the
        // scroll component.
        view.raycastTarget = false;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        // The strip is 2000 wide with its pivot at the left, so x = 0 shows the items and x =
        // -1000 the cash page.
        var content = Rect(view.gameObject, "ShopPanel", TopLeft, Vector2.Zero, new Vector2(2 * ShopPage, ShopPageHeight), TopLeft);
        scroll.content = content.GetComponent<RectTransform>();
        // The tabs below move the strip through this field, so it must point to the same rectangle
        // as the scroll's content.
        level.ShopPanel = scroll.content;
        ItemShopPanel.BuildPages(content, shop, cash, ShopPage, ShopPageHeight);
        // The wallet, while the main menu's currency panel is hidden behind the shop.
        // Each amount starts just right of its own icon, so neither reads as the other currency's.
        var koin = Label(panel, "Shop Koin", TopRight, new Vector2(-206, -36), new Vector2(150, 40), "", 26, MenuKit.Gold, TextAnchor.MiddleLeft, true, TopRight);
        var diamonds = Label(panel, "Shop Diamonds", TopRight, new Vector2(-24, -36), new Vector2(128, 40), "", 26, new Color(0.6f, 0.85f, 1f, 1f), TextAnchor.MiddleLeft, true, TopRight);
        // With right-hand pivots, this icon spans -400 to -364 and its amount starts at -356, 8
        // units on. The diamonds repeat the pattern, -196 to -160 and then -152, so an icon and
        // its amount should be moved together.
        Image(panel, "Shop Koin Icon", TopRight, new Vector2(-364, -38), new Vector2(36, 36), Color.White, TopRight, ImageShape.Circle, "koin").raycastTarget = false;
        Image(panel, "Shop Diamonds Icon", TopRight, new Vector2(-160, -38), new Vector2(36, 36), Color.White, TopRight, ImageShape.Circle, "cash").raycastTarget = false;
        // Looked up once and captured by both amounts below, so the profile must exist before the
        // shop is built; with none, the amounts stay empty.
        var profile = Pulvana.Profile.SingleController.Find(kit.Game);
        // Mirrored by CopyText, so a purchase shows without any call from here. The format groups
        // thousands the same way on every system: 12500 becomes "12,500".
        panel.AddComponent<CopyText>().Bind(() => profile?.koin.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) ?? "", koin);
        panel.AddComponent<CopyText>().Bind(() => profile?.cash.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) ?? "", diamonds);
        // Besides sliding back to the first page, this tab has the shop refresh its products; the
        // diamonds tab only slides.
        kit.Small(panel, "Items Tab", TopCenter, new Vector2(-120, -88), new Vector2(220, 48), "items", Orange, () =>
        {
            level.ShopPanel!.anchoredPosition = System.Numerics.Vector2.Zero;
            shop.refreshProduct();
        }, TopCenter, 22);
        kit.Small(panel, "Diamonds Tab", TopCenter, new Vector2(120, -88), new Vector2(220, 48), "diamonds", Blue, () =>
            level.ShopPanel!.anchoredPosition = new System.Numerics.Vector2(-ShopPage, 0), TopCenter, 22);
        return panel;
    }

    private static GameObject Skins(MenuKit kit, GameObject canvas, LevelController level, SkinController skins)
    {
        var panel = kit.Panel(canvas, "SkinUI", "skin", new Color(0.98f, 0.88f, 0.67f, 0.97f));
        // The skins have a back action of their own, singleBack3, so a change to singleBack does
        // not reach this panel.
        kit.Back(panel, level.singleBack3);
        // A plain area without an image, 1240 by 560 and set 50 below the centre to clear the
        // title. SkinShopPanel fills it.
        var area = Rect(panel, "Skin Area", Center, new System.Numerics.Vector2(0, -50), new System.Numerics.Vector2(1240, 560));
        SkinShopPanel.Build(area, skins);
        return panel;
    }

    /// <summary>
    /// Builds the ranking list with its messages and scroll buttons, then the friends' board on
    /// top. The board controller receives the list, the row measures and the two message objects.
    /// </summary>
    private static GameObject Leaderboard(MenuKit kit, GameObject canvas, LevelController level, LeaderboardController board, MenuController menu)
    {
        var panel = kit.Panel(canvas, "LeaderboardUI", "leaderboard");
        // Declared before the board exists because the back action below refers to it. The action
        // captures the variable, not its present null, so it sees the board assigned further down.
        GameObject? friendsBoard = null;
        // Leaving the leaderboard closes the friends' board over it, so it is not still open on the next visit.
        kit.Back(panel, () => { friendsBoard?.SetActive(false); level.singleBack(); });
        // The platform's own screens and the friends' scores beside the game's boards.
        kit.Small(panel, "Platform Board Button", TopLeft, new Vector2(24, -100), new Vector2(170, 56), "platformBoard", Grey, menu.showLeaderboard, TopLeft, 18);
        kit.Small(panel, "Achievements Button", TopLeft, new Vector2(24, -166), new Vector2(170, 56), "achievements", Grey, menu.showAchievements, TopLeft, 18);
        kit.Small(panel, "Switch Leaderboard Button", TopRight, new Vector2(-24, -24), new Vector2(220, 60), "switchLeaderboard", Blue, board.changeLeaderboardType,
            TopRight, 22);
        var view = Image(panel, "Leaderboard View", TopCenter, new Vector2(0, -100), new Vector2(840, 600), new Color(0, 0, 0, 0.25f), TopCenter, ImageShape.Rectangle);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        // Starts exactly as large as the view, so there is nothing to scroll until the content
        // grows taller.
        var content = Rect(view.gameObject, "Leaderboard Panel", TopCenter, Vector2.Zero, new Vector2(840, 600), TopCenter);
        scroll.content = content.GetComponent<RectTransform>();
        // The title is a child of the scrolled content, so it moves away with the rows.
        Label(content, LeaderboardController.TitleName, TopCenter, new Vector2(0, -8), new Vector2(800, 54), "Top Rank", 32, Gold, bold: true, pivot: TopCenter);
        board.leaderboardPanel = content;
        // The title ends at 8 + 54 = 62, so rows that start at 70 leave 8 units below it.
        board.firstRowTop = 70;
        // A row is 56 high, so this step leaves 6 between rows. The scroll buttons use it too.
        board.rowHeight = 62;
        // Hidden until the board controller shows it through its field.
        var loading = kit.Localise(Label(panel, "Leaderboard Loading", Center, Vector2.Zero, new Vector2(400, 60), "", 30), "loading");
        loading.gameObject.SetActive(false);
        board.leaderboardLoading = loading.gameObject;
        // Occupies the same spot as the loading label, so only one of the two should be visible at
        // a time.
        var none = Label(panel, "Leaderboard No Result", Center, Vector2.Zero, new Vector2(400, 60), "-", 30);
        none.gameObject.SetActive(false);
        board.leaderboardNoResult = none.gameObject;
        // Buttons that scroll the list five rows at a time, for the keyboard and the gamepad as much as the mouse.
        var rows = content.GetComponent<RectTransform>()!;
        // Moves the list by a distance and keeps it within its ends. A positive amount pushes the
        // content up and reveals later rows.
        void Scroll(float by)
        {
            // How far the content is taller than the view. The floor of zero matters for short
            // lists, because Math.Clamp throws when its upper bound is below its lower one.
            // Content 1310 high in the 600-high view gives 710, so presses of 310 go to 310, 620
            // and then stop at 710.
            float overflow = MathF.Max(0, rows.size.Y - view.rectTransform.size.Y);
            rows.anchoredPosition = new Vector2(0, Math.Clamp(rows.anchoredPosition.Y + by, 0, overflow));
        }
        kit.Plain(panel, "Leaderboard Up", new Vector2(1, 0.5f), new Vector2(-60, 80), new Vector2(90, 90), "^", Grey, () => Scroll(-5 * board.rowHeight), new Vector2(1, 0.5f), 36);
        kit.Plain(panel, "Leaderboard Down", new Vector2(1, 0.5f), new Vector2(-60, -30), new Vector2(90, 90), "v", Grey, () => Scroll(5 * board.rowHeight), new Vector2(1, 0.5f), 36);
        // Built after the list and its buttons so that it is drawn over them.
        var friends = FriendsBoardPanel.Build(panel).gameObject;
        friendsBoard = friends;
        // Below the panel's title, which it would cover in the middle of the screen.
        friends.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -30);
        // Needs the finished board, since it looks the children up by name.
        LocaliseFriendsBoard(kit, friends);
        // Its close button answers Esc first (the menu's back key leaves any closer it finds to be pressed).
        kit.Small(friends, FriendsCloseButton, TopRight, new Vector2(-12, -12), new Vector2(130, 48), "close", Grey, () => friends.SetActive(false), TopRight, 20);
        // The list of control names the Back action tries. It belongs to the game's interface, not
        // to this panel, so an entry added here outlives the panel.
        var back = kit.Game.Ui.ControlBindings[Pulvana.Platform.Input.InputActions.Back];
        // Put first so that Back closes the friends' board before anything else. The check
        // prevents a second entry if the menu is built again.
        if (!back.Contains(FriendsCloseButton)) back.Insert(0, FriendsCloseButton);
        // Hidden apart from the leaderboard, so showing the leaderboard does not open it; the
        // button below does.
        friends.SetActive(false);
        // Flips the board's own active flag, so the same button opens and closes it.
        kit.Small(panel, "Friends Button", TopRight, new Vector2(-24, -100), new Vector2(220, 56), "friends", Color.FromBytes(59, 89, 152),
            () => friends.SetActive(!friends.activeSelf), TopRight, 20);
        return panel;
    }

    /// <summary>
    /// Serves as both the button's object name and its entry in the Back bindings, which must match
    /// for the key to find it.
    /// </summary>
    public const string FriendsCloseButton = "Friends Close Button";

    /// <summary>The friends' board's title and buttons in the chosen language, switching with it.</summary>
    private static void LocaliseFriendsBoard(MenuKit kit, GameObject friends)
    {
        // The first part of each pair is a child's name in the friends' board and must match it
        // exactly; the second is the caption's key.
        foreach (var (child, key) in new[] { ("Title", "friendsTitle"), ("fbBoardButton", "friendsBoard"), ("fbShareButton", "share"), ("fbInviteButton", "invite") })
        {
            // A child that is not found gives null here and is skipped below, so a renamed one
            // keeps its built-in text without an error.
            var o = friends.transform.Find(child)?.gameObject;
            // A button holds its caption in a child called "Text", while the title is itself the
            // label. So "fbShareButton" leads to its child and "Title" to its own text.
            var text = o?.GetComponent<Button>() != null ? o.transform.Find("Text")?.gameObject.GetComponent<Text>() : o?.GetComponent<Text>();
            if (text != null) kit.Localise(text, key);
        }
    }

    /// <summary>A row of the leaderboard: number, rank picture, name with rank or level.</summary>
    public static GameObject LeaderboardRow(Game game)
    {
        // The row is created without a parent, so the caller has to place it in the list. That is
        // also why its background is added by hand: the Image helper needs a parent.
        var row = new GameObject(game, RowTemplate);
        var img = row.AddComponent<Image>();
        img.color = new Color(1, 1, 1, 0.08f);
        img.raycastTarget = false;
        var rt = img.rectTransform;
        // Anchor and pivot are both at the top centre, so a row's y is its distance down from the
        // top of the list, the way firstRowTop and rowHeight measure it.
        rt.SetAnchors(TopCenter);
        rt.pivot = TopCenter;
        // Narrower than the 840-wide list, which leaves 15 on either side.
        rt.sizeDelta = new Vector2(810, 56);
        // The parts run from left to right without touching: number 12 to 76, picture 88 to 136,
        // name 150 to 800. Their names come from LeaderboardController's constants, so both sides
        // agree on them.
        Label(row, LeaderboardController.NumberPart, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(64, 48), "", 24, Gold, TextAnchor.MiddleRight, true,
            new Vector2(0, 0.5f));
        var pic = Image(row, LeaderboardController.ImagePart, new Vector2(0, 0.5f), new Vector2(88, 0), new Vector2(48, 48), Color.White, new Vector2(0, 0.5f),
            ImageShape.Circle);
        pic.raycastTarget = false;
        Label(row, LeaderboardController.RankPart, new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(650, 48), "", 22, align: TextAnchor.MiddleLeft,
            pivot: new Vector2(0, 0.5f));
        return row;
    }
}
