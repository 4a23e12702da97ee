using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Ui;

namespace Pulvana.Controls;

/// <summary>
/// The on-screen stick on "Background Joystick" (its first child is the knob). Touches become a steering vector;
/// the keyboard or gamepad stick feeds the same vector when no finger is on it. Also lays the touch controls
/// out for the player's handedness ("JoyPos": 0 stick right, 1 stick left).
/// </summary>
public sealed class JoystickController : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const string JoyPosKey = "JoyPos";

    public Image? bgImg;
    public Image? joystickImg;
    public Image? pImg;
    public Image? bImg, s1Img, s2Img, ccImg;
    public Vector3 inputVector;
    /// <summary>The pause button; set by the scene.</summary>
    public GameObject? pauseButton;
    private Image? fireImg, slotImg;
    /// <summary>Non-zero lays the Gear, skill and camera controls out with the stick (online race scenes).</summary>
    public int multiplayer;

    private bool _touching;
    private bool _keyboardSteering;

    public float Horizontal() => inputVector.X * 1.75f;
    public float Vertical() => inputVector.Z * 2f;

    /// <summary>Facing in degrees about the vertical axis; 0 is straight along the track.</summary>
    public Vector3 getRotation() => new(0, MathF.Atan2(inputVector.X, inputVector.Z) * 57.29578f, 0);

    protected internal override void Start()
    {
        bgImg = GetComponent<Image>();
        joystickImg = transform.childCount > 0 ? transform.GetChild(0).gameObject.GetComponent<Image>() : null;
        pImg = pauseButton?.GetComponent<Image>();
        bImg = ImageOf("BoostButton");
        s1Img = ImageOf("Skill1Button");
        s2Img = ImageOf("Skill2Button");
        ccImg = ImageOf("CameraControl");
        fireImg = ImageOf("FireButton");
        slotImg = ImageOf("FireSlot");
        refreshJoyPos();
    }

    private Image? ImageOf(string name) => game.World.FindIncludingInactive(name)?.GetComponent<Image>();

    private int JoyPos => game.Prefs.GetInt(JoyPosKey, 0);

    /// <summary>Places every control for the stored side.</summary>
    public void refreshJoyPos()
    {
        bool left = JoyPos == 1;
        Place(bgImg, left ? new Vector2(0, 0) : new Vector2(1, 0), left ? new Vector2(50, 50) : new Vector2(-50, 50));
        // The other controls go to the opposite corner.
        var other = left ? new Vector2(1, 0) : new Vector2(0, 0);
        float sign = left ? -1 : 1;
        if (multiplayer != 0)
        {
            Place(pImg, other, new Vector2(sign * 180, 40));
            Place(bImg, other, new Vector2(sign * 40, 40));
            Place(s1Img, other, new Vector2(sign * 140, 125));
            Place(s2Img, other, new Vector2(sign * 40, 155));
            if (ccImg != null)
            {
                Place(ccImg, other, new Vector2(0, 225));
                ccImg.rectTransform.sizeDelta = new Vector2(game.Screen.width / 2, game.Screen.height / 2);
            }
        }
        else Place(pImg, other, new Vector2(sign * 50, 50));
        // The power-up slot goes beside the stick, towards the middle but clear of the racer, on the stick's side.
        var stickCorner = left ? new Vector2(0, 0) : new Vector2(1, 0);
        Place(fireImg, stickCorner, new Vector2(-sign * 290, 50));
        Place(slotImg, stickCorner, new Vector2(-sign * 290, 50));
    }

    private static void Place(Image? img, Vector2 pivotAndAnchors, Vector2 position)
    {
        if (img == null) return;
        var rt = img.rectTransform;
        rt.pivot = pivotAndAnchors;
        rt.SetAnchors(pivotAndAnchors);
        rt.anchoredPosition = position;
    }

    public void changeJoyPos()
    {
        int v = (JoyPos + 1) % 2;
        game.Prefs.SetInt(JoyPosKey, v);
        game.Log.Info("JOY POS = " + v);
        refreshJoyPos();
    }

    public void OnPointerDown(PointerEventData e) { _touching = true; Drag(e.position); }
    public void OnDrag(PointerEventData e) => Drag(e.position);

    public void OnPointerUp(PointerEventData e)
    {
        _touching = false;
        Release();
    }

    private void Drag(Vector2 screen)
    {
        if (bgImg == null) return;
        var rt = bgImg.rectTransform;
        if (!rt.ScreenPointToLocalPoint(screen, out var p)) return;
        var size = rt.size;
        if (size.X <= 0 || size.Y <= 0) return;
        p = new Vector2(p.X / size.X, p.Y / size.Y);
        inputVector = JoyPos == 0 ? new Vector3(p.X * 2 + 1, 0, p.Y * 2 - 1) : new Vector3(p.X * 2 - 1, 0, p.Y * 2 - 1);
        if (inputVector.Length() > 1) inputVector = Vector3.Normalize(inputVector);
        MoveKnob();
    }

    private void Release()
    {
        inputVector = Vector3.Zero;
        if (joystickImg != null) joystickImg.rectTransform.anchoredPosition = Vector2.Zero;
    }

    private void MoveKnob()
    {
        if (bgImg == null || joystickImg == null) return;
        var size = bgImg.rectTransform.size;
        joystickImg.rectTransform.anchoredPosition = new Vector2(inputVector.X * size.X / 3, inputVector.Z * size.Y / 3);
    }

    protected internal override void Update()
    {
        if (_touching) return;
        // Keys and gamepad steer like a thumb on the stick; letting go centres it.
        var axis = game.Input.stickAxis;
        if (axis != Vector2.Zero)
        {
            _keyboardSteering = true;
            inputVector = new Vector3(axis.X, 0, axis.Y);
            if (inputVector.Length() > 1) inputVector = Vector3.Normalize(inputVector);
            MoveKnob();
        }
        else if (_keyboardSteering)
        {
            _keyboardSteering = false;
            Release();
        }
    }
}
