/*
 * Builds the friends' score board under a given parent and returns the controller that runs it.
 * Build registers the row factory with the game, lays out the title, an empty scroll area and
 * three buttons, then gives the controller the template's name, the container and the row height.
 * No row is placed here: the list starts empty, and the board button's queryScore is the way in
 * for loading scores. Row describes a single entry and shares its size constants with the scroll
 * area.
 */
using System.Numerics;
using Pulvana.Content.Ui;
using Pulvana.Platform;
using Pulvana.Platform.Ui;
using Pulvana.Social;

namespace Pulvana.Content.Social;

/// <summary>
/// The friends' score board panel: a list of rows (picture, name, score) under a scroll area, and the buttons
/// that drive its <see cref="FacebookController"/>: the board ("fbBoardButton"), share ("fbShareButton") and
/// invite ("fbInviteButton"). Built under any parent, so the menu's leaderboard panel can hold it.
/// </summary>
public static class FriendsBoardPanel
{
    public const string RowTemplate = "FB Player Row";
    /// <summary>
    /// RowHeight is the pitch handed to the controller, not the drawn height: a row is drawn 6
    /// shorter. RowWidth is shared by the viewport, the content and the row, so they must change
    /// together.
    /// </summary>
    public const float RowHeight = 86, RowWidth = 640;

    public static FacebookController Build(GameObject parent, string name = "FB Board")
    {
        var game = parent.game;
        // Templates belong to the game, not to the panel, so a second board in the same game
        // reuses the existing registration.
        if (!game.Templates.Has(RowTemplate)) game.Templates.Register(RowTemplate, Row);
        var panel = UiKit.Rect(parent, name, UiKit.Center, Vector2.Zero, new Vector2(720, 600));
        UiKit.Image(panel, "Background", UiKit.Center, Vector2.Zero, new Vector2(720, 600), new Color(0.12f, 0.16f, 0.3f, 0.96f));
        UiKit.Label(panel, "Title", UiKit.Center, new Vector2(0, 260), new Vector2(680, 50), "Skor Teman / Friends' Scores", 32);
        var view = UiKit.Rect(panel, "Viewport", UiKit.Center, new Vector2(0, 10), new Vector2(RowWidth, 430));
        // The content starts with zero height and its pivot on the top edge, so any height it is
        // given later extends downwards from the first row.
        var content = UiKit.Rect(view, "Content", UiKit.TopCenter, Vector2.Zero, new Vector2(RowWidth, 0), new Vector2(0.5f, 1));
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = content.GetComponent<RectTransform>();
        var fb = panel.AddComponent<FacebookController>();
        // The template is passed by name, so this has to be the same key that was registered
        // above.
        fb.playerList = RowTemplate;
        fb.container = content.GetComponent<RectTransform>();
        fb.rowHeight = RowHeight;
        UiKit.Button(panel, "fbBoardButton", UiKit.Center, new Vector2(-230, -255), new Vector2(210, 60), "Teman / Friends", new Color(0.25f, 0.45f, 0.85f, 1)).AddListener(fb.queryScore);
        UiKit.Button(panel, "fbShareButton", UiKit.Center, new Vector2(0, -255), new Vector2(210, 60), "Bagikan / Share", new Color(0.2f, 0.65f, 0.35f, 1)).AddListener(fb.fbShare);
        UiKit.Button(panel, "fbInviteButton", UiKit.Center, new Vector2(230, -255), new Vector2(210, 60), "Undang / Invite", new Color(0.85f, 0.55f, 0.2f, 1)).AddListener(fb.fbInvite);
        return fb;
    }

    /// <summary>One row: "pp" (the picture), "name" and "score".</summary>
    private static GameObject Row(Game game)
    {
        var row = new GameObject(game, "FB Row");
        var rt = row.AddComponent<RectTransform>();
        rt.SetAnchors(UiKit.TopCenter);
        rt.pivot = new Vector2(0.5f, 1);
        // 86 - 6 gives a bar 80 high, which leaves a gap of 6 between rows placed 86 apart.
        rt.sizeDelta = new Vector2(RowWidth, RowHeight - 6);
        row.AddComponent<Image>().color = new Color(1, 1, 1, 0.1f);
        var pp = UiKit.Image(row, "pp", new Vector2(0, 0.5f), new Vector2(45, 0), new Vector2(64, 64), new Color(0.8f, 0.8f, 0.85f, 1));
        pp.shape = ImageShape.Circle;
        var nameText = UiKit.Label(row, "name", new Vector2(0, 0.5f), new Vector2(260, 0), new Vector2(340, 50), "", 28);
        nameText.alignment = TextAnchor.MiddleLeft;
        var scoreText = UiKit.Label(row, "score", new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(220, 50), "", 28);
        scoreText.alignment = TextAnchor.MiddleRight;
        return row;
    }
}
