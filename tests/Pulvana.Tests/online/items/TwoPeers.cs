/*
 * Gives network tests two complete games that meet in one room, so that what one peer does can be
 * checked on the other. The constructor returns only when both are in the room, after which tests
 * step with Frame or Until, spawn with Racer and find the matching object with CopyOf. Messages
 * need frames to arrive, so anything expected on the other peer has to be waited for, not read at
 * once.
 */
using System.Numerics;
using Pulvana.Content;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Platform.Rooms;
using Pulvana.Racer;
using Pulvana.Tests.Racer;

namespace Pulvana.Tests.Online.Items;

/// <summary>
/// Two games in one room on an in-process room server, each with the racer yard and the race screen's item parts,
/// stepped in lockstep. Every message crosses the real encoder and decoder.
/// </summary>
public sealed class TwoPeers : IDisposable
{
    public const string Scene = "Yard";

    public TwoPeers(bool cleanupOnLeave = true)
    {
        A = NewPeer(1);
        // The server runs on peer A's game time, so A has to exist first and server time moves
        // only as A is stepped.
        Server = new RoomServer(new RoomServerOptions { clock = () => A.Game.Time.unscaledTime });
        // Both games share this one server object, and each gets it before it boots and connects.
        A.Game.Services.Set(Server);
        B = NewPeer(2);
        B.Game.Services.Set(Server);
        A.Boot(Scene); B.Boot(Scene);
        var a = RoomClient.Of(A.Game);
        var b = RoomClient.Of(B.Game);
        a.Connect("asia", "0.1"); b.Connect("asia", "0.1");
        Until(() => a.inLobby && b.inLobby, "both in the lobby");
        a.CreateRoom("Items", new RoomOptions { maxPlayers = 6, cleanupOnLeave = cleanupOnLeave });
        Until(() => a.inRoom, "a room");
        b.JoinRoom("Items");
        Until(() => b.inRoom, "both in the room");
    }

    /// <summary>
    /// Each peer gets its own seed, so their random draws are not tied together, but both register
    /// the same content and scene.
    /// </summary>
    private static HeadlessHost NewPeer(int seed) => new(new GameOptions { Seed = seed }, g =>
    {
        GameContent.Register(g);
        g.Scenes.Register(Scene, game =>
        {
            RacerFixture.BuildYard(game);
            ItemsFixture.BuildScreen(game);
        });
    });

    public HeadlessHost A { get; }
    public HeadlessHost B { get; }
    public RoomServer Server { get; }

    public void Frame() { A.RunFrame(); B.RunFrame(); }
    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    /// <summary>
    /// Tests the condition before each step, so one that already holds costs no frame. It steps
    /// both peers and fails the test when the frames run out.
    /// </summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Frame();
        }
        Assert.Fail("timed out waiting until " + what);
    }

    /// <summary>Spawns a racer owned by <paramref name="owner"/> and waits until the other peer has its copy.</summary>
    public (CapsulephotonController mine, CapsulephotonController copy) Racer(HeadlessHost owner, int character, Vector3 at, bool bot = false)
    {
        var o = RoomClient.Of(owner.Game).Instantiate(Content.Racers.RacerTemplates.Names[character], at, Quaternion.Identity,
            new object[] { character, "Racer" + character, bot ? 1 : 0 })!;
        var mine = o.GetComponent<CapsulephotonController>()!;
        if (bot) mine.setBot(1);
        var other = owner == A ? B : A;
        CapsulephotonController? copy = null;
        // Being in the registry is not enough: the copy is handed out only once all its components
        // have started.
        Until(() => (copy = RacerRegistry.Of(other.Game).ById(mine.viewID)) != null && copy.gameObject.components.All(c => c.started), "the copy arrives");
        return (mine, copy!);
    }

    /// <summary>The other peer's copy of a networked item, once it has arrived.</summary>
    public GameObject CopyOf(GameObject item, HeadlessHost on)
    {
        // The view id is the same on both peers, which is what links an item to its copy.
        int id = item.GetComponent<NetworkView>()!.viewId;
        GameObject? copy = null;
        Until(() => (copy = RoomClient.Of(on.Game).GetView(id)?.gameObject) != null, "the item's copy arrives");
        return copy!;
    }

    /// <summary>
    /// Skips objects already marked destroyed that are still in the world's list.
    /// </summary>
    public static int Count(HeadlessHost h, string name) => h.Game.World.Objects.Count(o => o.name == name && !o.destroyed);

    public void Dispose() { A.Dispose(); B.Dispose(); }
}
