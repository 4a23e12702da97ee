/*
 * Purchase keeps the caller's callback and the chosen product in two fields and shows a modal
 * dialog. Each of its three buttons runs Finish with its own status, which clears both fields,
 * hides the dialog and passes the result to Answer. The dialog is built at the first accepted
 * purchase and then reused, with only its product text changing.
 */
using System.Numerics;
using Pulvana.Platform.Ui;

namespace Pulvana.Platform.Store;

/// <summary>
/// The desktop stand-in for the platform store, on only when the setting "TEST_STORE" is on. A purchase opens a
/// plain dialog marked as a test store, where the player confirms, cancels or lets the payment fail; nothing is
/// charged. A confirmed purchase answers with a receipt that the backend credits, and only a backend whose own
/// "TEST_STORE" setting is on accepts it.
/// </summary>
public sealed class TestStore : IStore
{
    public const string DialogName = "Test Store Dialog";
    public const string BuyButton = "Test Store Buy Button";
    public const string DeclineButton = "Test Store Decline Button";
    public const string CancelButton = "Test Store Cancel Button";
    public const string Banner = "TEST STORE - no real money is charged";
    /// <summary>Above the profile's screens, which draw at 1000.</summary>
    public const int SortingOrder = 1100;

    private readonly Game _game;
    private GameObject? _dialog;
    private Text? _productText;
    /// <summary>
    /// Set together with _product and cleared together with it; non-null means a purchase is open
    /// and blocks another.
    /// </summary>
    private Action<StorePurchaseResult>? _pending;
    private StoreProduct? _product;

    public TestStore(Game game) { _game = game; }

    public bool isAvailable => true;
    public string storeName => StoreProducts.TestStoreName;
    /// <summary>Whether the purchase dialog is waiting for the player.</summary>
    public bool dialogOpen => _pending != null;

    /// <summary>
    /// The list is fixed, so fail is never called.
    /// </summary>
    public void GetProducts(Action<IReadOnlyList<StoreProduct>> ok, Action<string> fail) =>
        _game.MainThread.Post(() => ok(StoreProducts.All));

    public void Purchase(string productId, Action<StorePurchaseResult> done)
    {
        // Ids match by exact case: "Diamonds_100" finds nothing.
        var product = StoreProducts.All.FirstOrDefault(p => p.productId == productId);
        if (product == null) { Answer(done, new(StorePurchaseStatus.Failed, null, $"The store has no product {productId}")); return; }
        // The refused caller gets its own Failed result, and the open purchase keeps its callback
        // and product.
        if (_pending != null) { Answer(done, new(StorePurchaseStatus.Failed, null, "Another store purchase is waiting")); return; }
        _pending = done;
        _product = product;
        // Must run before the next two lines, which rely on the dialog and its text existing.
        EnsureDialog();
        _productText!.text = $"{product.title}\n{product.priceText}";
        _dialog!.SetActive(true);
    }

    private void Answer(Action<StorePurchaseResult> done, StorePurchaseResult result) => _game.MainThread.Post(() => done(result));

    private void Finish(StorePurchaseStatus status)
    {
        // Copied before the fields are cleared, because the result still needs them. Clearing
        // before answering lets the callback start another purchase without being refused.
        var done = _pending;
        var product = _product;
        _pending = null;
        _product = null;
        _dialog?.SetActive(false);
        if (done == null || product == null) return;
        // Only a success carries a receipt. Its transaction id is random for each purchase: 12
        // bytes become 24 hex digits after "test-".
        var result = status switch
        {
            StorePurchaseStatus.Success => new StorePurchaseResult(status,
                new StoreReceipt(storeName, product.productId, "test-" + Convert.ToHexString(SecureRandom.GetBytes(12)).ToLowerInvariant()), "Payment accepted"),
            StorePurchaseStatus.Cancelled => new StorePurchaseResult(status, null, "Purchase cancelled"),
            _ => new StorePurchaseResult(status, null, "The payment failed"),
        };
        Answer(done, result);
    }

    private void EnsureDialog()
    {
        // A destroyed dialog leaves a non-null reference, so both checks are needed before reuse.
        if (_dialog != null && !_dialog.destroyed) return;
        var holder = new GameObject(_game, "Test Store");
        _game.World.DontDestroyOnLoad(holder);
        holder.AddComponent<Canvas>().sortingOrder = SortingOrder;
        _dialog = new GameObject(_game, DialogName, holder.transform);
        // The dimmer fills the canvas and keeps raycastTarget on, so it takes presses outside the
        // box. FocusNavigator also counts it as the top full-screen layer, which keeps keyboard
        // focus on the three buttons.
        var dim = _dialog.AddComponent<Image>();
        dim.color = new Color(0, 0, 0, 0.6f);
        dim.shape = ImageShape.Rectangle;
        dim.rectTransform.Stretch();
        var box = Img(_dialog, "Test Store Box", new Vector2(0, 0), new Vector2(700, 420), new Color(0.93f, 0.93f, 0.9f));
        box.shape = ImageShape.Rectangle;
        // Flush with the box's top edge: 170 + 80 / 2 = 210, half of the box's 420.
        var stripe = Img(box.gameObject, "Test Store Banner", new Vector2(0, 170), new Vector2(700, 80), new Color(0.85f, 0.2f, 0.15f));
        stripe.shape = ImageShape.Rectangle;
        Label(stripe.gameObject, "Test Store Banner Text", Vector2.Zero, new Vector2(680, 70), Banner, 28, Color.White);
        _productText = Label(box.gameObject, "Test Store Product", new Vector2(0, 40), new Vector2(640, 120), "", 34, new Color(0.1f, 0.1f, 0.1f));
        // Buttons 200 wide at -220, 0 and 220 leave gaps of 20 and span -320 to 320, inside the
        // box's ±350.
        Button(box.gameObject, BuyButton, new Vector2(-220, -140), "Buy", new Color(0.2f, 0.6f, 0.25f), () => Finish(StorePurchaseStatus.Success));
        Button(box.gameObject, DeclineButton, new Vector2(0, -140), "Fail payment", new Color(0.55f, 0.55f, 0.55f), () => Finish(StorePurchaseStatus.Failed));
        Button(box.gameObject, CancelButton, new Vector2(220, -140), "Cancel", new Color(0.4f, 0.4f, 0.45f), () => Finish(StorePurchaseStatus.Cancelled));
        _dialog.SetActive(false);
    }

    private static Image Img(GameObject parent, string name, Vector2 pos, Vector2 size, Color color)
    {
        var img = CentredGraphic.Add<Image>(parent, name, pos, size);
        img.color = color;
        return img;
    }

    private static Text Label(GameObject parent, string name, Vector2 pos, Vector2 size, string text, float fontSize, Color color)
    {
        // Text turns raycastTarget off in its constructor, so a caption doesn't take the press
        // meant for its button.
        var t = CentredGraphic.Add<Text>(parent, name, pos, size);
        t.text = text; t.fontSize = fontSize; t.color = color; t.shadow = false; t.bold = true;
        return t;
    }

    private static void Button(GameObject parent, string name, Vector2 pos, string caption, Color color, Action click)
    {
        // The image gives the button its press area and the rectangle that the focus ring follows.
        var img = Img(parent, name, pos, new Vector2(200, 70), color);
        img.gameObject.AddComponent<Button>().AddListener(click);
        Label(img.gameObject, name + " Text", Vector2.Zero, new Vector2(190, 60), caption, 24, Color.White);
    }
}
