using System.Numerics;
using Pulvana.Controls;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Ui;

namespace Pulvana.Racer;

/// <summary>The character's two skills: paid with Gear, cooling down, shown on the skill buttons.</summary>
public sealed partial class CapsulephotonController
{
    private static readonly Color CoolingShade = new(0, 0, 0, 0.8f);
    private static readonly Color NoManaShade = new(0.8075f, 0.8994f, 0.702f, 0.55f);

    private SkillbuttonController? _skillButton1, _skillButton2;
    private (Image? cd, Text? cdText, Image? noMana)? _shades1, _shades2;

    private SkillbuttonController? SkillButton(int skill)
    {
        if (skill == 1) return _skillButton1 ??= skill1Button?.GetComponent<SkillbuttonController>();
        return _skillButton2 ??= skill2Button?.GetComponent<SkillbuttonController>();
    }

    private float Cost(int skill) => (skill == 1 ? skill1ManaCost : skill2ManaCost)[charIndex];

    public void skill1() => UseSkill(1);
    public void skill2() => UseSkill(2);

    private void UseSkill(int skill)
    {
        float now = game.Time.time;
        float cost = Cost(skill);
        var button = SkillButton(skill);
        float readyAt = skill == 1 ? skill1Timer : skill2Timer;
        if (boostCount < cost || (button != null && !button.canFire) || now < readyAt || !isMine) return;
        if (TutorialStep == 7) gameController!.setTutorialTaskComplete();
        boostCount = Math.Max(0, boostCount - cost);
        setBoostNumber();
        setScale();
        CharacterTable.Skill(charIndex, skill).use(this);
        float cooldown = (skill == 1 ? skill1Cooldown : skill2Cooldown)[charIndex];
        if (skill == 1) skill1Timer = now + cooldown;
        else skill2Timer = now + cooldown;
        refreshActiveSkill();
    }

    /// <summary>First frame of the local player: the buttons use the skills and show their icons and costs.</summary>
    public void setSkill()
    {
        SetUpSkillButton(skill1Button, skill1, singleController?.skill1Sprite, Cost(1));
        SetUpSkillButton(skill2Button, skill2, singleController?.skill2Sprite, Cost(2));
    }

    private void SetUpSkillButton(GameObject? button, Action use, string[]? sprites, float cost)
    {
        if (button == null) return;
        button.GetComponent<Button>()?.AddListener(use);
        var icon = button.transform.Find("Image")?.gameObject.GetComponent<Image>();
        if (icon != null && sprites != null && charIndex < sprites.Length) icon.sprite = sprites[charIndex];
        var mana = button.transform.Find("mana")?.gameObject.GetComponent<Text>();
        if (mana != null) mana.text = FormatInt((int)cost);
    }

    /// <summary>Skill buttons are clickable when the Gear covers their cost (refreshed at grades, hits and skill use).</summary>
    public void refreshActiveSkill()
    {
        if (!isMine || botTest) return;
        if (skill1Button?.GetComponent<Button>() is { } b1) b1.interactable = boostCount >= Cost(1);
        if (skill2Button?.GetComponent<Button>() is { } b2) b2.interactable = boostCount >= Cost(2);
    }

    /// <summary>Cooldown shade with the seconds left, and the "NoMana" shade while the Gear is short.</summary>
    private void SkillDisplay()
    {
        float now = game.Time.time;
        ShowShades(skill1Button, ref _shades1, skill1Timer, Cost(1), now);
        ShowShades(skill2Button, ref _shades2, skill2Timer, Cost(2), now);
    }

    private void ShowShades(GameObject? button, ref (Image? cd, Text? cdText, Image? noMana)? shades, float readyAt, float cost, float now)
    {
        if (button == null) return;
        shades ??= (button.transform.Find("CD")?.gameObject.GetComponent<Image>(),
                    button.transform.Find("CDText")?.gameObject.GetComponent<Text>(),
                    button.transform.Find("NoMana")?.gameObject.GetComponent<Image>());
        var (cd, cdText, noMana) = shades.Value;
        bool cooling = readyAt > now;
        if (cd != null) cd.color = cooling ? CoolingShade : Color.Clear;
        if (cdText != null) cdText.text = cooling ? Ceil(readyAt - now) : "";
        if (noMana != null) noMana.color = boostCount < cost ? NoManaShade : Color.Clear;
    }

    // Skill operations.

    public void skillBowlingBomb()
    {
        PlaySound(ItemSounds.Drop);
        SpawnItem(ItemTemplates.BowlingPhoton, new Vector3(0, 0.7f, 3));
    }

    /// <summary>Strong Heart: ends a freeze, a spin or blast and the racer's own shield, though not poison.</summary>
    public void skillPurify()
    {
        isShield = false;
        isFreeze = false;
        lastState = "normal";
        AttachEffect(gameController?.getObj(0), new Vector3(0, 3, 0), 1f);
        SetKidMeshLook(LookNames.Diffuse);
    }

    /// <summary>Antidote: cures poison, and a cured racer's next hop is a turbo hop.</summary>
    public void skillResetPoison()
    {
        if (reverse) nextTurbo = true;
        reverse = false;
        AttachEffect(gameController?.getObj(1), new Vector3(0, 3, 0), 1f);
    }

    public void skillSingleFence()
    {
        PlaySound(ItemSounds.Drop);
        SpawnItem(ItemTemplates.FenceSingle, new Vector3(3.1f, -0.6f, -1));
    }

    public void skillMultipleFence()
    {
        PlaySound(ItemSounds.Drop);
        SpawnItem(ItemTemplates.FenceMultiple, new Vector3(1.8f, -0.6f, -1.5f));
    }

    /// <summary>Burglar: every racer ahead of or level with this one loses its power-up.</summary>
    public void skillVanishCrate() => _view.RPC(Messages.execVanishCrate, viewID, Place());

    public void skillSandal()
    {
        PlaySound(ItemSounds.Drop);
        SpawnItem(ItemTemplates.Sandal, new Vector3(0, 0.7f, 3), viewID);
    }

    /// <summary>Deja Vu: back to the last recorded take-off point.</summary>
    public void skillDejavu()
    {
        transform.position = lastPosition;
        moveDirection = Vector3.Zero;
    }

    /// <summary>Creates an effect on this peer only, as a child of the racer, removed after <paramref name="seconds"/>.</summary>
    private GameObject? AttachEffect(string? template, Vector3 localPosition, float seconds)
    {
        if (template == null) return null;
        var fx = game.Instantiate(template, transform.position, Quaternion.Identity);
        if (fx == null) return null;
        fx.transform.SetParent(transform, false);
        fx.transform.localPosition = localPosition;
        game.Destroy(fx, seconds);
        return fx;
    }

    /// <summary>Sets the look of every part of the character's mesh ("kid_mesh").</summary>
    private void SetKidMeshLook(string look)
    {
        var mesh = transform.Find("kid_mesh");
        if (mesh == null) return;
        foreach (var o in mesh.gameObject.SelfAndDescendants())
            foreach (var v in o.GetComponents<Visual>()) v.look = look;
    }
}
