using Pulvana.Platform;
using Pulvana.Platform.Ui;

namespace Pulvana.Controls;

/// <summary>
/// The power-up button ("FireButton", tag "fireButton"). A new power-up rolls random icons for 2 s before its own
/// icon settles; while it rolls nothing can be fired or picked up. A robbed power-up leaves the thief's picture.
/// Each racer adds its own firing to the button's click.
/// </summary>
public sealed class FireController : Component
{
    public const string Tag = "fireButton";
    public const float RollTime = 2f;

    /// <summary>The icon is rolling: the power-up cannot be fired.</summary>
    public bool random;
    /// <summary>Power-up icons, index = power-up value − 1.</summary>
    public string[] iconImage = new string[9];
    /// <summary>Shown when the held power-up was stolen.</summary>
    public string makSkillImage = "";
    public Routine? co;

    private Image? _image;

    private Image? Img => _image ??= GetComponent<Image>();

    protected internal override void Update()
    {
        if (random && Img != null && iconImage.Length > 0) Img.sprite = iconImage[game.Random.Range(0, iconImage.Length)];
    }

    public void show() { if (Img != null) Img.color = Color.FromBytes(255, 255, 255, 255); }

    public void hide() { if (Img != null) Img.color = Color.FromBytes(255, 255, 255, 0); }

    /// <summary>Rolls the icons, then shows icon <paramref name="icon"/>; a roll already running keeps its own icon.</summary>
    public void changeIcon(int icon)
    {
        if (random) return;
        random = true;
        co = StartCoroutine(Roll(icon));
    }

    private System.Collections.IEnumerator Roll(int icon)
    {
        yield return new WaitForSeconds(RollTime);
        random = false;
        if (Img != null && icon >= 0 && icon < iconImage.Length) Img.sprite = iconImage[icon];
    }

    /// <summary>The held power-up was stolen: the roll stops and the thief's picture shows until the next click.</summary>
    public void hitByMak()
    {
        StopCoroutine(co);
        co = null;
        random = false;
        if (Img != null) Img.sprite = makSkillImage;
    }
}
