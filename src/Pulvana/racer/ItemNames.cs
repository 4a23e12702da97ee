namespace Pulvana.Racer;

/// <summary>Templates the skills and power-ups spawn, by the names the game uses.</summary>
public static class ItemTemplates
{
    public const string Rocket = "Rocket";
    public const string BombPhoton = "Bomb Photon", Barrel = "Barrel";
    public const string Tornado = "Tornado", Bus = "Bus";
    public const string PoisonReverse = "Poison Reverse";
    public const string OilPanel = "Oil Panel", EggPanel = "Egg Panel";
    public const string OilProjectile = "Oil Projectile";
    public const string Sandal = "Sandal";
    public const string FenceSingle = "Fence Single", FenceMultiple = "Fence Multiple";
    public const string BowlingPhoton = "Bowling Photon";
    public const string Upacara = "Upacara";
    public const string GrandmaVanishCrate = "GrandmaVanishCrate";
    public const string ForceShield = "Force Shield";
    public const string Freeze = "Freeze";
    public const string Turbo = "Turbo";
    public const string Explosion = "Explosion";
    public const string OilSplat = "Oil Splat", EggSplat = "Egg Splat";
    public const string PurifyEffect = "Purify Effect", AntidoteEffect = "Antidote Effect";
    public const string DebuffText = "Debuff Text";
}

/// <summary>Tags the items carry and the code tests.</summary>
public static class ItemTags
{
    public const string Crate = "Crate", CrateTaken = "Crate2";
    public const string Rocket = "Rocket", Tornado = "Tornado", Bomb = "Bomb", Glass = "Glass";
    public const string OilProjectile = "Oil Projectile", Oil = "Oil", Finish = "Finish";
}

/// <summary>One-shot sound objects of the race scene that skills, power-ups and hits play.</summary>
public static class ItemSounds
{
    public const string Drop = "DropSound";
    public const string Shield = "ShieldSound";
    public const string Freeze = "FreezeSound";
    public const string Upacara = "UpacaraSound";
    public const string Slap = "SlapSound";
    public const string EvilLaugh = "EvilLaughSound";
    /// <summary>Every sound source on this object plays when a rocket is fired.</summary>
    public const string TargetMissile = "TargetMissileSound";
}
