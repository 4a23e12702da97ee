using Pulvana.Platform;
using Pulvana.Platform.Ui;
using Pulvana.Profile;

namespace Pulvana.Frontend;

/// <summary>The news panel's picture: shows what the profile downloaded at sign-in; a tap opens the news link.</summary>
public sealed class NewsController : Component, IPointerClickHandler
{
    public Image? img;
    public SingleController? singleController;

    protected internal override void Start()
    {
        singleController = SingleController.Find(game);
        Show();
    }

    protected internal override void Update()
    {
        // The picture may arrive after the panel was first shown.
        if (img != null && singleController?.newsUrlSprite is { } pic && img.pictureBytes != pic) Show();
    }

    private void Show()
    {
        if (img == null || singleController?.newsUrlSprite is not { Length: > 0 } pic) return;
        img.pictureBytes = pic;
        img.color = Color.White;
    }

    public void OnPointerClick(PointerEventData e) => tap();

    /// <summary>Opens the news link; an empty link makes the picture inert.</summary>
    public void tap()
    {
        var url = singleController?.newsButtonUrl;
        if (!string.IsNullOrEmpty(url)) game.Platform.OpenURL(url);
    }
}
