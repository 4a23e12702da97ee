/*
 * Plays a two-peer race and checks which named item objects turn up in each peer's world after the
 * caster's skills are used. The profile's slots name paid skins in both cases, so the owned list
 * alone decides the look. The profile is filled before the racer is made, and the racer's own
 * skins are checked before anything is spawned.
 */
using System.Numerics;
using Pulvana.Platform.Looks;
using Pulvana.Profile;
using Pulvana.Racer;
using Pulvana.Tests.Online.Items;

namespace Pulvana.Tests.Shop;

public class RaceSkinTests
{
    private static int VisibleParts(Pulvana.Platform.GameObject o) =>
        o.GetComponentsInChildren<Visual>().Count(v => v.visible);

    [Theory]
    [InlineData(true, "Barrel", "Bus", "Upacara")]
    [InlineData(false, "Bomb Photon", "Tornado", null)]
    public void Equipped_skins_are_what_every_peer_sees_and_unowned_ones_give_the_free_looks(bool owned, string bomb, string tornado, string? freezeProp)
    {
        using var p = new TwoPeers();
        var profile = SingleController.Ensure(p.A.Game);
        if (owned) profile.itemSkin.AddRange(new[] { "SKIN_BARREL", "SKIN_BUS", "SKIN_UPACARA" });
        profile.bombSkin = "Barrel"; profile.tornadoSkin = "Bus"; profile.freezeSkin = "Upacara";
        var (mine, _) = p.Racer(p.A, CharacterTable.Bro, new Vector3(0, 0.61f, 10));
        var (victim, _) = p.Racer(p.B, CharacterTable.Ndut, new Vector3(3, 0.61f, 20), bot: true);
        Assert.Equal((bomb, tornado), (mine.bombSkin, mine.tornadoSkin));

        mine.skillSpawnBomb();
        mine.skillTornado();
        p.Until(() => TwoPeers.Count(p.B, bomb) == 1 && TwoPeers.Count(p.B, tornado) == 1, "the items reach the other peer");
        foreach (var name in new[] { bomb, tornado })
        {
            var copy = p.B.Game.World.Objects.Single(o => o.name == name && !o.destroyed);
            Assert.True(VisibleParts(copy) > 0, $"{name} is drawn on the other peer");
        }
        // Rules out both looks being spawned together: with the skins owned, the peer that sees
        // one "Barrel" must see no "Bomb Photon", and the reverse when they are not.
        Assert.Equal(0, TwoPeers.Count(p.B, owned ? "Bomb Photon" : "Barrel"));

        mine.skillFreeze();
        p.Until(() => victim.isFreeze, "the freeze reaches the other racer");
        // Checked only after the victim is frozen, so a zero count means the freeze worked without
        // the prop.
        if (freezeProp != null) p.Until(() => TwoPeers.Count(p.A, freezeProp) >= 1, "the ceremony stands on the caster's screen too");
        else Assert.Equal(0, TwoPeers.Count(p.A, "Upacara") + TwoPeers.Count(p.B, "Upacara"));
    }
}
