/*
 * Supplies fixed character data and loading-screen tips from static lists that are built once,
 * when the table is first used, and offer callers no way to replace an entry. A reader picks a row
 * by character index and takes its texts and skill numbers straight from the record; nothing is
 * computed or loaded here. Only mana costs and cooldowns are numeric: figures inside the
 * sentences, such as "30% chance", are plain text that nothing here parses, so rewording them
 * changes no number.
 */
namespace Pulvana.Profile;

/// <summary>One character's texts and skill numbers as the menu, the shop and the racer read them.</summary>
public sealed record RosterEntry(
    string name, string story, string passive, string speed, string defense, string jump,
    string skill1Desc, float skill1ManaCost, float skill1Cooldown,
    string skill2Desc, float skill2ManaCost, float skill2Cooldown);

/// <summary>The five characters' texts, Gear costs and cooldowns; index = character index.</summary>
public static class RosterTable
{
    /// <summary>
    /// Position is the key, so add new characters at the end: inserting or reordering rows would
    /// shift the indexes that the ownership flags in ProfileSnapshot also use, where 0 and 1 (Bro
    /// and Sis here) are always written as owned. Those flags have 50 slots but there are five
    /// rows, so indexing with 5 or more throws. Arguments are positional too, and two swapped
    /// strings still compile. For example, Rows[2] is Ndut, whose first skill costs 20 with
    /// cooldown 7 and second costs 20 with cooldown 10.
    /// </summary>
    public static readonly IReadOnlyList<RosterEntry> Rows = new RosterEntry[]
    {
        new("Bro",
            "Bro is the racing maniac, he loves to be the number one in every race",
            "Bro Get 6 Stack of Bombs when he gets bomb from the crate",
            "Normal", "Normal", "Normal",
            "- Bowling Bomb -\nShoot bomb in front of player", 25, 5,
            "- Strong Heart -\nNullify bad and good status of the player except Reverse", 60, 60),
        new("Sis",
            "Left is Right and Right is left. Sis is the master of the reverse",
            "30% chance Spawn Poison when she gets crate",
            "Normal", "Normal", "Normal",
            "- Poison -\nSpawn 1 poison behind the player", 10, 1,
            "- Antidote -\nCure reverse status, Get turbo in next jump if used when reversed", 10, 1),
        new("Ndut",
            "Loves to eat, eat everytime and everywhere, he is still eating right now",
            "Regain some gear whenever he get bumped",
            "Slow", "Tank", "Low",
            "- Moving Fence -\nNdut spawn Fence moving backwards", 20, 7,
            "- Static Fence !!! -\nNdut spawn Fences at his back. Fence will vanish couple second after bump with any object", 20, 10),
        new("Mak",
            "300 years old woman who love to jump. Jumping is her secret to sustain her life",
            "Mak can still get item from crate when on penalty state",
            "Very Fast", "Low", "Old",
            "- Burglar -\nMak steal everyone crate in front of her and throw it somewhere", 35, 5,
            "- Throw Sandal -\nMak throw sandal forward, everyone hit by sandal will get their Gear Reduced and bumped", 10, 1),
        new("Ndul",
            "He has very strong legs, very high jump and good speed due to his everyday training. But he loss tons of his hair due to his training too",
            "Every 10 jumps he gets shield for short period",
            "Fast", "Paper", "High",
            "- Crate -\nGet random power up from crate", 20, 5,
            "- Deja Vu -\nReturn into last point of jump", 50, 40),
    };

    /// <summary>Tips shown on the loading screen, in this order.</summary>
    public static readonly IReadOnlyList<string> LoadingTips = new[]
    {
        "Info : Player status and passive only affect on multiplayer mode",
        "Info : Every player has their unique ability",
        "Tips : Patience is the key to complete Single Player Mode",
        "Tips : Tap on Gear button when you touch the ground to faster gear refill",
        "Tips : When you have a lot of gear you move faster",
        "Follow our Instagram : @zentaro",
    };
}
