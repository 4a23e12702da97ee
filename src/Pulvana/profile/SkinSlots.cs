/*
 * Gives access by string key to the eight template fields that SingleController holds, one per
 * slot. The same key names the slot in user data: UserDataMerge builds a merge entry from each
 * item of Keys, reading through Get and storing through Set. A slot must therefore appear in Keys,
 * Defaults, Get and Set alike.
 */
namespace Pulvana.Profile;

/// <summary>The eight item-skin slots: user-data key (the slot's field name) and the default template.</summary>
public static class SkinSlots
{
    /// <summary>Slots in the order sign-in reads them, with the template each uses by default.</summary>
    public static readonly IReadOnlyList<string> Keys = new[]
    {
        "bombSkin", "tornadoSkin", "rocketSkin", "poisonSkin", "freezeSkin", "shieldSkin", "oilSkin", "turboSkin",
    };

    /// <summary>
    /// Ordinal comparison makes keys case-sensitive, like the switches below. SingleController's
    /// field initialisers index this table directly, so a removed key throws while the profile is
    /// being constructed.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Defaults = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["bombSkin"] = "Bomb Photon",
        ["tornadoSkin"] = "Tornado",
        ["rocketSkin"] = "Rocket",
        ["oilSkin"] = "Oil Panel",
        ["freezeSkin"] = "Freeze",
        ["poisonSkin"] = "Poison Reverse",
        ["turboSkin"] = "Turbo",
        ["shieldSkin"] = "Force Shield",
    };

    /// <summary>
    /// Walks Keys rather than Defaults, so an entry found only in Defaults is never applied.
    /// </summary>
    public static void Reset(SingleController p)
    {
        foreach (var key in Keys) Set(p, key, Defaults[key]);
    }

    public static string Get(SingleController p, string key) => key switch
    {
        "bombSkin" => p.bombSkin,
        "tornadoSkin" => p.tornadoSkin,
        "rocketSkin" => p.rocketSkin,
        "oilSkin" => p.oilSkin,
        "freezeSkin" => p.freezeSkin,
        "poisonSkin" => p.poisonSkin,
        "turboSkin" => p.turboSkin,
        "shieldSkin" => p.shieldSkin,
        _ => throw new ArgumentException("no skin slot " + key, nameof(key)),
    };

    /// <summary>
    /// Stores the template text unchecked, whereas an unknown key throws instead of being ignored.
    /// </summary>
    public static void Set(SingleController p, string key, string template)
    {
        switch (key)
        {
            case "bombSkin": p.bombSkin = template; break;
            case "tornadoSkin": p.tornadoSkin = template; break;
            case "rocketSkin": p.rocketSkin = template; break;
            case "oilSkin": p.oilSkin = template; break;
            case "freezeSkin": p.freezeSkin = template; break;
            case "poisonSkin": p.poisonSkin = template; break;
            case "turboSkin": p.turboSkin = template; break;
            case "shieldSkin": p.shieldSkin = template; break;
            default: throw new ArgumentException("no skin slot " + key, nameof(key));
        }
    }
}
