using System.Globalization;
using System.Numerics;
using Pulvana.Controls;
using Pulvana.Online.Items;
using Pulvana.Platform;
using Pulvana.Platform.Audio;
using Pulvana.Platform.Ui;

namespace Pulvana.Racer;

/// <summary>Crates and power-ups: what a broken crate gives, the power-up button, and firing what is held.</summary>
public sealed partial class CapsulephotonController
{
    public FireController? fireController;
    public GameObject? fireButton;

    private readonly Dictionary<string, List<AudioSource>> _soundObjects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Text?> _labels = new(StringComparer.Ordinal);

    /// <summary>Creation: joins the scene's racer list, finds the power-up button and adds its firing to the click.</summary>
    private void OnCreatedForItems()
    {
        fireButton = game.World.FindWithTag(FireController.Tag);
        fireController = fireButton?.GetComponent<FireController>();
        fireButton?.GetComponent<Button>()?.AddListener(shoot);
        // The roster's costs stand in until the profile's are copied over them.
        skill1ManaCost = CharacterTable.Column(c => c.skill1ManaCost);
        skill1Cooldown = CharacterTable.Column(c => c.skill1Cooldown);
        skill2ManaCost = CharacterTable.Column(c => c.skill2ManaCost);
        skill2Cooldown = CharacterTable.Column(c => c.skill2Cooldown);
    }

    /// <summary>Handlers of the skill, power-up and hit messages on the racer's view.</summary>
    private void RegisterItemMessages()
    {
        _view.RegisterRpc<string>(Messages.execShield, execShield);
        _view.RegisterRpc<string>(Messages.execShortShield, execShortShield);
        _view.RegisterRpc<int, string>(Messages.execFreeze, execFreeze);
        _view.RegisterRpc<int, int>(Messages.execVanishCrate, execVanishCrate);
        _view.RegisterRpc<int>(Messages.execHitBySandal, execHitBySandal);
        _view.RegisterRpc<int>(Messages.playSlapSound, playSlapSound);
    }

    private void OnLocalPlayerFirstFrame()
    {
        setSkill();
        SkillButton(1)?.setSkillDescTextIndex(charIndex);
        SkillButton(2)?.setSkillDescTextIndex(charIndex);
    }

    private void SetUpBotSkinsAndTalent()
    {
        tornadoSkin = ItemTemplates.Tornado; oilSkin = ItemTemplates.OilPanel;
        botRich = game.Random.Range(0, 2);
        if (botRich == 1) { tornadoSkin = ItemTemplates.Bus; oilSkin = ItemTemplates.EggPanel; bombSkin = ItemTemplates.Barrel; freezeSkin = ItemTemplates.Upacara; }
        botBrain = game.Random.Range(0, 3);
    }

    private void ShowFireButton() => fireController?.show();

    /// <summary>This racer's place on this peer's standings (1 when there are none).</summary>
    private int Place() => positionController?.calculatePosition(this) ?? 1;

    private bool IconRolling => fireController != null && fireController.random;

    /// <summary>A crate was broken by this racer: type 0 draws by place, 1 to 9 gives that power-up.</summary>
    public void crateBreak(int type)
    {
        if (IconRolling) return;
        if (botTest) { botGetCrate(); return; }
        if (!isMine) return;
        if (charIndex == CharacterTable.Sis && game.Random.Range(0, 3) == 1) skillSpawnPoison();
        if (penaltied)
        {
            getPenaltied();
            if (charIndex != CharacterTable.Mak) return;
        }
        PlayListed(crateBreakSound, 0);
        bombCount = 0;
        SetLabel("FireCount", "");
        int place = Place();
        StartCoroutine(CrateDing());
        skillFromCrate = CrateTable.Draw(CrateTable.Human, place, game.Random);
        if (type != 0) skillFromCrate = type;
        fireController?.changeIcon(skillFromCrate - 1);
        if (skillFromCrate == PowerUps.Bomb) bombCount = charIndex == CharacterTable.Bro ? 6 : game.Random.Range(1, 4);
    }

    private System.Collections.IEnumerator CrateDing()
    {
        PlayListed(crateBreakSound, 2);
        yield return new WaitForSeconds(FireController.RollTime);
        if (crateBreakSound.Count > 2) crateBreakSound[2].Stop();
        PlayListed(crateBreakSound, 1);
        if (IsHuman && bombCount > 0) SetLabel("FireCount", FormatInt(bombCount));
    }

    /// <summary>The power-up button's click: the local player fires what is held (one bomb of a stack at a time).</summary>
    public void shoot()
    {
        if (gameObject.destroyed || !isMine || botTest || IconRolling) return;
        fireController?.hide();
        useSkill();
        bombCount -= 1;
        if (bombCount <= 0)
        {
            skillFromCrate = PowerUps.None;
            SetLabel("FireCount", "");
        }
        else
        {
            skillFromCrate = PowerUps.Bomb;
            SetLabel("FireCount", FormatInt(bombCount));
        }
    }

    /// <summary>Fires the power-up held in <see cref="skillFromCrate"/>.</summary>
    public void useSkill()
    {
        if (PowerUps.Operations.TryGetValue(skillFromCrate, out var fire)) fire(this);
    }

    public void fireRocket()
    {
        foreach (var s in SoundObject(ItemSounds.TargetMissile)) s.Play();
        SpawnItem(rocketSkin, new Vector3(0, 1, 3.5f));
    }

    public void skillSpawnBomb()
    {
        PlaySound(ItemSounds.Drop);
        SpawnItem(bombSkin, new Vector3(0, 0.7f, -2.5f));
    }

    public void skillTornado() => SpawnItem(tornadoSkin, new Vector3(0, 0, 3.5f), viewID);

    public void skillSpawnPoison()
    {
        if (IsHuman) PlaySound(ItemSounds.Drop);
        SpawnItem(poisonSkin, new Vector3(0, 0, -1.5f));
    }

    public void skillShield()
    {
        if (IsHuman) PlaySound(ItemSounds.Shield);
        _view.RPC(Messages.execShield, shieldSkin);
    }

    public void skillFreeze() => _view.RPC(Messages.execFreeze, viewID, freezeSkin);

    public void skillOil()
    {
        PlaySound(ItemSounds.Drop);
        SpawnItem(ItemTemplates.OilProjectile, new Vector3(0, 0, -1.5f), oilSkin);
    }

    /// <summary>The racer touched a bomb or a poison flask: it goes off on every peer.</summary>
    private void DestroyItem(GameObject item) => item.GetComponent<IDestroyableItem>()?.DestroyThis();

    /// <summary>Spawns an item on every peer at an offset from the racer, unturned.</summary>
    private GameObject? SpawnItem(string template, Vector3 offset, params object[] data) =>
        ItemNetwork.Spawn(game, template, transform.position + offset, Quaternion.Identity, data);

    private List<AudioSource> SoundObject(string objectName)
    {
        if (!_soundObjects.TryGetValue(objectName, out var list))
        {
            list = game.Find(objectName)?.GetComponents<AudioSource>() ?? new List<AudioSource>();
            _soundObjects[objectName] = list;
        }
        return list;
    }

    /// <summary>Plays a one-shot sound object of the scene (its first source).</summary>
    private void PlaySound(string objectName)
    {
        var list = SoundObject(objectName);
        if (list.Count > 0) list[0].Play();
    }

    private Text? Label(string objectName)
    {
        if (!_labels.TryGetValue(objectName, out var t) || (t != null && t.gameObject.destroyed))
        {
            t = game.World.FindIncludingInactive(objectName)?.GetComponent<Text>();
            _labels[objectName] = t;
        }
        return t;
    }

    private void SetLabel(string objectName, string text)
    {
        var t = Label(objectName);
        if (t != null) t.text = text;
    }

    private static string Ceil(float v) => ((int)MathF.Ceiling(v)).ToString(CultureInfo.InvariantCulture);
}
