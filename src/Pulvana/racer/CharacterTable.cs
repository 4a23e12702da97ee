namespace Pulvana.Racer;

/// <summary>One active skill of a character: its name, Gear cost, cooldown, description and what it does.</summary>
public sealed record SkillInfo(string name, float manaCost, float cooldown, string description, Action<CapsulephotonController> use);

/// <summary>One character of the roster: race stat offsets, passive, and its two skills.</summary>
public sealed record CharacterInfo(string name, float addSpeed, float addDefense, float addJumpPower, string passive, SkillInfo skill1, SkillInfo skill2);

/// <summary>
/// The five characters by index (0 "Bro" to 4 "Ndul"). The profile carries the same costs and cooldowns and is
/// what a live racer copies; this table is the default when no profile is present and the one place that binds
/// each skill to its operation.
/// </summary>
public static class CharacterTable
{
    public const int Bro = 0, Sis = 1, Ndut = 2, Mak = 3, Ndul = 4;

    public static readonly IReadOnlyList<CharacterInfo> Rows = new[]
    {
        new CharacterInfo("Bro", 0f, 0f, 0f, "a bomb power-up gives 6 bombs",
            new SkillInfo("Bowling Bomb", 25, 5, "- Bowling Bomb -\nShoot bomb in front of player", r => r.skillBowlingBomb()),
            new SkillInfo("Strong Heart", 60, 60, "- Strong Heart -\nNullify bad and good status of the player except Reverse", r => r.skillPurify())),
        new CharacterInfo("Sis", 0f, 0f, 0f, "one crate in three drops a poison flask behind her",
            new SkillInfo("Poison", 10, 1, "- Poison -\nSpawn 1 poison behind the player", r => r.skillSpawnPoison()),
            new SkillInfo("Antidote", 10, 1, "- Antidote -\nCure reverse status, Get turbo in next jump if used when reversed", r => r.skillResetPoison())),
        new CharacterInfo("Ndut", -0.25f, 1.55f, -0.25f, "gains 2 to 4 Gear whenever he is bumped",
            new SkillInfo("Moving Fence", 20, 7, "- Moving Fence -\nNdut spawn Fence moving backwards", r => r.skillSingleFence()),
            new SkillInfo("Static Fence", 20, 10, "- Static Fence !!! -\nNdut spawn Fences at his back. Fence will vanish couple second after bump with any object", r => r.skillMultipleFence())),
        new CharacterInfo("Mak", 0.15f, 0f, -0.3f, "gets the crate's power-up even under the lead penalty",
            new SkillInfo("Burglar", 35, 5, "- Burglar -\nMak steal everyone crate in front of her and throw it somewhere", r => r.skillVanishCrate()),
            new SkillInfo("Throw Sandal", 10, 1, "- Throw Sandal -\nMak throw sandal forward, everyone hit by sandal will get their Gear Reduced and bumped", r => r.skillSandal())),
        new CharacterInfo("Ndul", 0.15f, -1.5f, 1.0f, "every 10th hop gives him a short shield",
            new SkillInfo("Crate", 20, 5, "- Crate -\nGet random power up from crate", r => r.crateBreak(0)),
            new SkillInfo("Deja Vu", 50, 40, "- Deja Vu -\nReturn into last point of jump", r => r.skillDejavu())),
    };

    public static CharacterInfo Of(int index) => Rows[Math.Clamp(index, 0, Rows.Count - 1)];

    /// <summary>The skill (1 or 2) of a character.</summary>
    public static SkillInfo Skill(int index, int skill) => skill == 1 ? Of(index).skill1 : Of(index).skill2;

    public static float[] Column(Func<CharacterInfo, float> pick) => Rows.Select(pick).ToArray();
}

/// <summary>Power-up values held in <c>skillFromCrate</c>; crates show the same numbers.</summary>
public static class PowerUps
{
    public const int None = 0, Rocket = 1, Bomb = 2, Tornado = 3, Poison = 4, Turbo = 5, Shield = 6, Freeze = 7, SuperJump = 8, Oil = 9;
    public const int Count = 9;

    /// <summary>What each power-up does when fired, by value.</summary>
    public static readonly IReadOnlyDictionary<int, Action<CapsulephotonController>> Operations = new Dictionary<int, Action<CapsulephotonController>>
    {
        [Rocket] = r => r.fireRocket(),
        [Bomb] = r => r.skillSpawnBomb(),
        [Tornado] = r => r.skillTornado(),
        [Poison] = r => r.skillSpawnPoison(),
        [Turbo] = r => r.nextTurbo = true,
        [Shield] = r => r.skillShield(),
        [Freeze] = r => r.skillFreeze(),
        [SuperJump] = r => { r.jumpSpeed = 24; r.superJump = true; },
        [Oil] = r => r.skillOil(),
    };
}
