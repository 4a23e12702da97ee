using System.Numerics;
using Pulvana.Online.Items;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Rooms;
using Pulvana.Platform.Ui;

namespace Pulvana.Racer;

/// <summary>Shields, freezes, poison, blasts, rocket and sandal hits, robbery, oil, the lead penalty and the warnings.</summary>
public sealed partial class CapsulephotonController
{
    public const float ShieldTime = 4f, ShortShieldTime = 2f, FreezeTime = 4.5f, UpacaraSongTime = 5.4f;
    private const int NoRocket = -100;

    private static readonly Color AlertShade = new(0, 0, 0, 0.2f);
    private Image? _alertBox;
    private Text? _alertText;

    // Shields.

    /// <summary>Message handler: shielded for 4 s (the skin travels along; the first shield template is shown).</summary>
    public void execShield(string skin) => ShieldFor(ShieldTime);

    /// <summary>Message handler: Ndul's short shield, 2 s.</summary>
    public void execShortShield(string skin) => ShieldFor(ShortShieldTime);

    private void ShieldFor(float seconds)
    {
        isShield = true;
        StartCoroutine(ShieldEnds(seconds));
        var shields = gameController?.shield;
        AttachEffect(shields is { Length: > 0 } ? shields[0] : ItemTemplates.ForceShield, new Vector3(0, 3, 0), seconds);
    }

    private System.Collections.IEnumerator ShieldEnds(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        // An earlier shield's end also ends a later one that overlapped it.
        isShield = false;
    }

    /// <summary>Every 10th hop of Ndul.</summary>
    public void skillShortShield()
    {
        if (IsHuman) PlaySound(ItemSounds.Shield);
        _view.RPC(Messages.execShortShield, shieldSkin);
    }

    // Freeze.

    /// <summary>Message handler: every racer in the scene but the caster and the shielded freezes.</summary>
    public void execFreeze(int casterViewId, string skin)
    {
        foreach (var r in RacerRegistry.Of(game).Snapshot()) r.hitByFreeze(casterViewId, skin);
    }

    public void hitByFreeze(int casterViewId, string skin)
    {
        bool upacara = skin == ItemTemplates.Upacara;
        if (upacara)
        {
            PlaySound(ItemSounds.Upacara);
            gameController?.setBgm(false);
            // The race controller outlives any racer, so the music comes back even if this racer leaves.
            if (gameController != null) gameController.StartCoroutine(UpacaraSongEnds(game, gameController));
        }
        else PlaySound(ItemSounds.Freeze);
        if (viewID == casterViewId || isShield) return;
        isFreeze = true;
        if (isMine && IsHuman) ShowDebuffText();
        if (!upacara) SetKidMeshLook(LookNames.ForceShield);
        else if (isMine)
            ItemNetwork.Spawn(game, ItemTemplates.Upacara, transform.position + new Vector3(1.5f, -0.4f, 2.5f), MathUtil.Euler(0, -90, 0));
        resetBoost("Freezed", 0);
        StartCoroutine(Thaw(upacara));
    }

    private static System.Collections.IEnumerator UpacaraSongEnds(Game game, Online.GameController gc)
    {
        yield return new WaitForSeconds(UpacaraSongTime);
        game.Find(ItemSounds.Upacara)?.GetComponent<Platform.Audio.AudioSource>()?.Stop();
        gc.setBgm(true);
    }

    private System.Collections.IEnumerator Thaw(bool upacara)
    {
        yield return new WaitForSeconds(FreezeTime - addDefense[charIndex]);
        isFreeze = false;
        if (upacara) yield break;
        SetKidMeshLook(LookNames.Diffuse);
        glassBreakSound?.Play();
    }

    private void ShowDebuffText()
    {
        var canvas = game.Find("Canvas");
        var template = gameController?.DebuffText;
        var cam = Platform.Looks.Camera.Main(game);
        if (canvas == null || template == null || cam == null) return;
        var label = game.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        if (label == null) return;
        label.transform.SetParent(canvas.transform, false);
        label.transform.localScale = Vector3.One;
        if (label.GetComponent<RectTransform>() is { } rt)
        {
            var screen = cam.WorldToScreenPoint(transform.position);
            float k = canvas.GetComponent<Canvas>()?.scaleFactor ?? 1f;
            rt.SetAnchors(Vector2.Zero);
            rt.anchoredPosition = new Vector2(screen.X, screen.Y) / (k > 0 ? k : 1f);
        }
    }

    // Poison and blasts.

    public void hitByPoison()
    {
        if (isShield) return;
        reverse = true;
        resetBoost("Poisoned", 0);
    }

    /// <summary>Blast (tornado, bomb, lead penalty): straight up, harder for a weak defence, until the next landing.</summary>
    public void hitByRocket()
    {
        if (isShield) return;
        moveDirection = new Vector3(0, jumpSpeed * (3 - addDefense[charIndex]), 0);
        lastState = "blasted";
        resetBoost("Blasted", 0);
    }

    /// <summary>Homing rocket hit: scorched and thrown sideways at 22 × speed for 0.3 s.</summary>
    public void hitByRocket2()
    {
        if (isShield) return;
        moveDirection = moveDirection with { Y = jumpSpeed };
        Shove(22f);
        resetBoost("Blasted", 0);
    }

    private void Shove(float strength)
    {
        tenggor = true;
        lastState = "scorched";
        tenggorTime = game.Time.time + 0.3f;
        tenggorSpeed = strength;
        tenggorDirection = game.Random.Range(0, 2) == 0 ? -1 : 1;
    }

    // Sandals.

    /// <summary>A sandal touched this racer on this peer.</summary>
    public void hitBySandal(int casterViewId)
    {
        if (isShield) return;
        _view.RPC(Messages.execHitBySandal, casterViewId);
    }

    /// <summary>Message handler: the hit racer's owner loses 25 Gear (humans) and is slapped aside.</summary>
    public void execHitBySandal(int casterViewId)
    {
        if (!isMine) return;
        resetBoost("Sandals", 25);
        moveDirection = moveDirection with { Y = 0 };
        Shove(3f);
        resetBoost("Blasted", 0);
        if (IsHuman) PlaySound(ItemSounds.Slap);
        _view.RPC(Messages.playSlapSound, casterViewId);
    }

    /// <summary>Message handler: the victim's owner hears the slap again when a player, not a bot, threw it.</summary>
    public void playSlapSound(int casterViewId)
    {
        foreach (var r in RacerRegistry.Of(game).Snapshot())
            if (r.viewID == casterViewId && isMine && !r.botTest) PlaySound(ItemSounds.Slap);
    }

    // Burglar.

    /// <summary>Message handler: the evil laugh, then every racer ahead of or level with the caster is robbed.</summary>
    public void execVanishCrate(int casterViewId, int casterPlace)
    {
        PlaySound(ItemSounds.EvilLaugh);
        foreach (var r in RacerRegistry.Of(game).Snapshot()) r.hitByVanishCrate(casterViewId, casterPlace);
    }

    public void hitByVanishCrate(int casterViewId, int casterPlace)
    {
        if (viewID == casterViewId || Place() > casterPlace || isShield) return;
        skillFromCrate = PowerUps.None;
        bombCount = 0;
        // Every peer shows the grandma at every victim, so she is made here rather than spawned into the room.
        var grandma = game.Instantiate(ItemTemplates.GrandmaVanishCrate, transform.position, transform.rotation);
        grandma?.transform.SetParent(transform, true);
        if (!isMine || !IsHuman) return;
        // Only a player's own power-up label and button show the theft; a robbed bot leaves them alone.
        SetLabel("FireCount", "");
        fireController?.hitByMak();
    }

    // Oil.

    public void getOil(GameObject projectile) =>
        getOil(projectile.GetComponent<OilProjectileController>()?.skin ?? ItemTemplates.OilSplat);

    /// <summary>A splat lands on the player's screen until it is wiped off or 7 s pass.</summary>
    public void getOil(string template)
    {
        if (isShield) return;
        PlaySound(ItemSounds.Drop);
        var canvas = game.Find("OilCanvas");
        var splat = game.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        if (splat == null) return;
        if (canvas != null) splat.transform.SetParent(canvas.transform, false);
        splat.transform.localScale = new Vector3(2, 2, 2);
        if (splat.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(0, -100);
    }

    // Lead penalty.

    /// <summary>A racer leading by more than 60 gets a hit instead of (Mak: before) its crate.</summary>
    public void getPenaltied()
    {
        switch (game.Random.Range(0, 3))
        {
            case 0: hitByRocket(); break;
            case 1: hitByFreeze(-1, freezeSkin); break;
            default:
                if (!reverse) hitByPoison();
                else hitByRocket();
                break;
        }
    }

    // Warnings.

    public void getTargetedByRocket(int rocketViewId) => targetedByRocket = rocketViewId;

    /// <summary>"Tornado Incoming" and "Rocket Incoming" over the local player's screen, with the distance behind.</summary>
    private void Warnings()
    {
        _alertBox ??= game.Find("AlertBox")?.GetComponent<Image>();
        _alertText ??= game.Find("AlertText")?.GetComponent<Text>();
        if (gameController == null || !gameController.isTutorial())
        {
            if (_alertBox != null) _alertBox.color = Color.Clear;
            if (_alertText != null) _alertText.text = "";
        }
        float z = transform.position.Z;
        int n = 0;
        float nearest = float.PositiveInfinity;
        foreach (var t in game.World.FindGameObjectsWithTag(ItemTags.Tornado))
        {
            float tz = t.transform.position.Z;
            if (tz >= z) continue;
            n++;
            nearest = MathF.Min(nearest, z - tz);
        }
        if (n >= 1 && nearest < 10000)
            Alert((n == 1 ? "Tornado Incoming\n" : FormatInt(n) + " Tornados Incoming\n") + Ceil(nearest) + "m");

        var rockets = game.World.FindGameObjectsWithTag(ItemTags.Rocket);
        if (rockets.Count == 0) { targetedByRocket = NoRocket; return; }
        GameObject? mine = null;
        foreach (var rocket in rockets)
            if (rocket.GetComponent<NetworkView>()?.viewId == targetedByRocket && rocket.transform.position.Z < z) mine = rocket;
        if (mine == null) { targetedByRocket = NoRocket; return; }
        Alert("Rocket Incoming\n" + Ceil(MathF.Abs(z - mine.transform.position.Z)) + "m");
    }

    private void Alert(string text)
    {
        if (_alertBox != null) _alertBox.color = AlertShade;
        if (_alertText != null) _alertText.text = text;
    }
}
