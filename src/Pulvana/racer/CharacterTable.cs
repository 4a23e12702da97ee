namespace Pulvana.Racer;

/// <summary>One active skill of a character: its name and what it does (its cost, cooldown and text are the roster's).</summary>
public sealed record SkillInfo(string name, Action<CapsulephotonController> use);

/// <summary>One character of the roster: race stat offsets, passive, and its two skills.</summary>
public sealed record CharacterInfo(string name, float addSpeed, float addDefense, float addJumpPower, string passive, SkillInfo skill1, SkillInfo skill2);

/// <summary>
/// The five characters by index (0 "Bro" to 4 "Ndul"): race stat offsets, passives, and the operation behind each
/// skill. Gear costs, cooldowns and texts are the profile's roster (<see cref="Profile.RosterTable"/>).
/// </summary>
public static class CharacterTable
{
    public const int Bro = 0, Sis = 1, Ndut = 2, Mak = 3, Ndul = 4;

    public static readonly IReadOnlyList<CharacterInfo> Rows = new[]
    {
        new CharacterInfo("Bro", 0f, 0f, 0f, "a bomb power-up gives 6 bombs",
            new SkillInfo("Bowling Bomb", r => r.skillBowlingBomb()),
            new SkillInfo("Strong Heart", r => r.skillPurify())),
        new CharacterInfo("Sis", 0f, 0f, 0f, "one crate in three drops a poison flask behind her",
            new SkillInfo("Poison", r => r.skillSpawnPoison()),
            new SkillInfo("Antidote", r => r.skillResetPoison())),
        new CharacterInfo("Ndut", -0.25f, 1.55f, -0.25f, "gains 2 to 4 Gear whenever he is bumped",
            new SkillInfo("Moving Fence", r => r.skillSingleFence()),
            new SkillInfo("Static Fence", r => r.skillMultipleFence())),
        new CharacterInfo("Mak", 0.15f, 0f, -0.3f, "gets the crate's power-up even under the lead penalty",
            new SkillInfo("Burglar", r => r.skillVanishCrate()),
            new SkillInfo("Throw Sandal", r => r.skillSandal())),
        new CharacterInfo("Ndul", 0.15f, -1.5f, 1.0f, "every 10th hop gives him a short shield",
            new SkillInfo("Crate", r => r.crateBreak(0)),
            new SkillInfo("Deja Vu", r => r.skillDejavu())),
    };

    public static CharacterInfo Of(int index) => Rows[Math.Clamp(index, 0, Rows.Count - 1)];

    /// <summary>The skill (1 or 2) of a character.</summary>
    public static SkillInfo Skill(int index, int skill) => skill == 1 ? Of(index).skill1 : Of(index).skill2;

    /// <summary>A column of the roster's skill numbers, by character index.</summary>
    public static float[] Column(Func<Profile.RosterEntry, float> pick)
    {
        // A plain loop: a query yielding floats would be compiled when the first racer is made.
        var rows = Profile.RosterTable.Rows;
        var column = new float[rows.Count];
        for (int i = 0; i < column.Length; i++) column[i] = pick(rows[i]);
        return column;
    }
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
