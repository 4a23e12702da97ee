/*
 * Runs several clients and one server through a RoomFixture and checks what each peer sees of
 * spawned objects, room messages, position sync, level loads and departures. A test creates the
 * room through ana, joins other peers, acts on one client, then steps frames with f.Until or
 * f.Frames, because remote peers see a change only after frames have run. View ids follow the
 * order of joins and spawns: ana's first object is 1001 and budi's is 2001, so reordering those
 * calls changes the ids that later lines look up.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Rooms;

namespace Pulvana.Tests.Rooms;

public class RoomObjectTests
{
    /// <summary>
    /// Both racers are spawned before citra joins, so budi receives them as live spawns and citra
    /// from what the room has kept. The same checks run over both peers, which holds the two ways
    /// of learning about an object to one result.
    /// </summary>
    [Fact]
    public void Spawn_with_creation_data_reaches_every_peer_and_late_joiners()
    {
        using var f = new RoomFixture();
        var a = f.Creating("ana", "1234");
        var b = f.Joining("budi", "1234");
        var racer = a.Client.Instantiate("Racer", new Vector3(2, 0.61f, -2), Quaternion.Identity, new object[] { 3, "kadiro", 1 })!;
        var bot = a.Client.Instantiate("Racer", new Vector3(-1, 0.61f, -2), Quaternion.Identity, new object[] { "2", "ratel", "1" })!;
        var view = racer.GetComponent<NetworkView>()!;
        // Owner's actor number times 1000 plus a count from 1: ana is actor 1, so her spawns are
        // 1001 and then 1002.
        Assert.Equal(1001, view.viewId);
        Assert.True(view.isMine);
        Assert.Equal(new object[] { 3, "kadiro", 1 }, view.instantiationData);

        var c = f.Joining("citra", "1234");
        foreach (var p in new[] { b, c })
        {
            // Waits for the later spawn; 1001 was sent first, so it can be read below without a
            // wait of its own.
            f.Until(() => p.Client.GetView(1002) != null, p.Client.nickName + " builds both racers");
            var copy = p.Client.GetView(1001)!;
            Assert.False(copy.isMine);
            Assert.Equal(1, copy.ownerActorNr);
            Assert.Equal(new object[] { 3, "kadiro", 1 }, copy.instantiationData);
            // Pins the runtime type as well as the value: a handler that unboxes the 3 to int
            // would throw if it came back as a byte or a long.
            Assert.IsType<int>(copy.instantiationData[0]);
            // Text forms stay text, as the track's re-created bots rely on.
            Assert.Equal(new object[] { "2", "ratel", "1" }, p.Client.GetView(1002)!.instantiationData);
            // Positions cross the wire in steps of 1/256 unit.
            Assert.True(Vector3.Distance(new Vector3(2, 0.61f, -2), copy.transform.position) < 0.004f);
            Assert.Equal("Player", copy.gameObject.tag);
        }
        // Spawn order is kept for late joiners.
        Assert.Equal(new[] { 1001, 1002 }, c.Client.views.Select(v => v.viewId));

        // Only the owner removes it; the server refuses anybody else and the object stays everywhere.
        Assert.False(b.Client.Destroy(b.Client.GetView(1001)!.gameObject));
        // Gives a wrongly relayed removal time to reach citra. Without these frames the next check
        // would pass even with the removal still on its way.
        f.Frames(3);
        Assert.NotNull(c.Client.GetView(1001));
        Assert.True(a.Client.Destroy(racer));
        f.Until(() => b.Client.GetView(1001) == null && c.Client.GetView(1001) == null, "the racer goes on every peer");
        Assert.NotNull(c.Client.GetView(1002));
        // Looks in the world's object list and not among the views, so the game object itself has
        // to be gone on the owner's side.
        Assert.Null(a.Game.World.Objects.FirstOrDefault(o => o == racer));
        _ = bot;
    }

    /// <summary>
    /// budi is not the master, so his messages must reach the master and an ordinary peer alike.
    /// RacerProbe records each handler run as text in calls, so one comparison covers the
    /// arguments, the order and the number of runs.
    /// </summary>
    [Fact]
    public void Room_message_runs_inside_the_send_on_the_sender_and_once_on_each_other_peer()
    {
        using var f = new RoomFixture();
        var a = f.Creating("ana", "1234");
        var b = f.Joining("budi", "1234");
        var c = f.Joining("citra", "1234");
        var racer = b.Client.Instantiate("Racer", Vector3.Zero, Quaternion.Identity, new object[] { 0, "budi", 0 })!.GetComponent<RacerProbe>()!;
        f.Until(() => a.RacerOf(2001) != null && c.RacerOf(2001) != null, "every peer has budi's racer");

        racer.view.RPC("addRealLap");
        Assert.Equal(1, racer.laps); // before the next statement, as the lap rule needs
        racer.view.RPC("execTenggor", 1001, 2.5f, -1.25f, 40f);
        // The recorded text ends in "from 2", which is not among these arguments: the handler gets
        // the sender's actor number separately.
        racer.view.RPC("execChatSound", "Ayo!", "budi", 2);
        f.Until(() => a.RacerOf(2001)!.calls.Count == 3 && c.RacerOf(2001)!.calls.Count == 3, "the messages arrive");
        // Steps on after the third message has arrived, so that a duplicate would show up as a
        // fourth entry in calls.
        f.Frames(10);
        foreach (var p in new[] { a, c })
            Assert.Equal(new[] { "addRealLap", "execTenggor 1001 2.5 -1.25 40", "chat Ayo! budi 2 from 2" }, p.RacerOf(2001)!.calls);
        Assert.Equal(new[] { "addRealLap", "execTenggor 1001 2.5 -1.25 40", "chat Ayo! budi 2 from 2" }, racer.calls);
        Assert.Equal(1, a.RacerOf(2001)!.laps);

        // Any peer may send on any view (a sandal hit is sent by whoever sees it).
        a.RacerOf(2001)!.view.RPC("addRealLap");
        f.Until(() => racer.laps == 2 && c.RacerOf(2001)!.laps == 2, "a message from a non-owner reaches all");
    }

    /// <summary>
    /// The message leaves before any frame has passed since the spawn, so budi's client must hold
    /// it until the copy's LateProbe is ready. One entry in hits and a drop count of 0 show that it
    /// was neither lost nor run twice.
    /// </summary>
    [Fact]
    public void Messages_for_a_new_object_wait_for_handlers_registered_on_its_first_frame()
    {
        using var f = new RoomFixture();
        var a = f.Creating("ana", "1234");
        var b = f.Joining("budi", "1234");
        var rocket = a.Client.Instantiate("Rocket", Vector3.Zero, Quaternion.Identity)!;
        // Sent in the same frame as the spawn: on the receiver the copy has not started yet.
        rocket.GetComponent<NetworkView>()!.RPC("RpcHitByRocket", 2001);
        f.Until(() => b.Client.GetView(1001)?.GetComponent<LateProbe>()?.hits.Count == 1, "the hit runs once the copy started");
        Assert.Equal(new[] { 2001 }, b.Client.GetView(1001)!.GetComponent<LateProbe>()!.hits);
        Assert.Equal(0, b.Client.droppedMessages);
    }

    /// <summary>
    /// Seconds per frame. The yaw check subtracts it because the clock has moved on one frame since
    /// the last pose was set.
    /// </summary>
    private const float HeadlessFrame = 1f / 60;

    /// <summary>
    /// Latency and jitter are in seconds and loss is a fraction, so 0.05, 0.02 and 0.2 match the
    /// label, which goes into the failure texts.
    /// </summary>
    public static TheoryData<string, double, double, double> Networks => new()
    {
        { "perfect", 0, 0, 0 },
        { "50 ms, 20 ms jitter, 20% loss", 0.05, 0.02, 0.2 },
    };

    /// <summary>
    /// The owner's pose depends on time alone, so the copy's Z tells which moment budi is being
    /// shown. At 8 units per second, a copy at Z 14.8 shows second 1.85; if the owner's clock reads
    /// 2.0, the lag is 0.15 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(Networks))]
    public void Sync_moves_remote_copies_smoothly_behind_the_owner(string row, double latency, double jitter, double loss)
    {
        using var f = new RoomFixture();
        // Both peers use this network, so an update is delayed on its way to the server and again
        // on its way to budi.
        var net = new InProcessNetwork { latency = latency, jitter = jitter, loss = loss, seed = 3 };
        var a = f.Creating("ana", "1234", network: net);
        var b = f.Joining("budi", "1234", net);
        var racer = a.Client.Instantiate("Racer", Vector3.Zero, Quaternion.Identity, new object[] { 0, "ana", 0 })!;
        var anim = racer.GetComponent<Animator>()!;
        f.Until(() => b.Client.GetView(1001) != null, row + ": budi has the racer");
        var copy = b.Client.GetView(1001)!.transform;

        // 8 units per second along the track, hopping every half second, growing a little.
        var lags = new List<float>();
        var steps = new List<float>();
        float lastZ = 0;
        for (int frame = 0; frame < 180; frame++)
        {
            float t = a.Game.Time.unscaledTime;
            racer.transform.position = new Vector3(1, 0.61f, 8 * t);
            racer.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.5f * t, 0, 0);
            racer.transform.localScale = new Vector3(1 + 0.1f * t);
            // True in every second half second: t = 0.7 gives (int)1.4 = 1 and so true, t = 1.2
            // gives 2 and so false.
            anim.SetBool("jump", (int)(t * 2) % 2 == 1);
            f.Frame();
            // Leaves out frames 0 to 60, while the copy is still settling, and keeps 119 samples.
            if (frame > 60)
            {
                lags.Add(t - copy.position.Z / 8);
                // An even step is 8 / 60, about 0.133 units. A copy that stands still for a frame
                // scores 0.133, one that keeps the owner's pace scores 0.
                steps.Add(MathF.Abs(copy.position.Z - lastZ - 8f / 60));
            }
            // Updated on skipped frames too, so the first sample at frame 61 has a true previous
            // position.
            lastZ = copy.position.Z;
        }
        // About 100 ms behind the owner plus the trip through the server, and as smooth as the owner's own path.
        float lag = lags.Average();
        // The perfect row allows 0.08 to 0.15 s, the lossy one 0.08 to 0.1 + 2 × 0.07 + 0.05 =
        // 0.29 s.
        Assert.InRange(lag, 0.1f - 0.02f, 0.1f + 2 * (float)(latency + jitter) + 0.05f);
        Assert.True(steps.Average() < 0.02f, $"{row}: copy moves unevenly, average step error {steps.Average():0.000}");
        Assert.Equal(1, copy.position.X, 2);
        Assert.Equal(0.61f, copy.position.Y, 2);
        Assert.True(MathF.Abs(copy.localScale.X - (1 + 0.1f * (a.Game.Time.unscaledTime - lag))) < 0.02f, $"{row}: scale follows");
        var expectedYaw = Quaternion.CreateFromYawPitchRoll(0.5f * (a.Game.Time.unscaledTime - HeadlessFrame - lag), 0, 0);
        // The sign is dropped because q and -q are the same rotation. The dot product is the
        // cosine of half the angle, so 0.999 allows about 5 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(copy.rotation, expectedYaw)) > 0.999f, $"{row}: rotation follows");
        // The owner's bool no longer changes once the loop has ended, so the copy only has to
        // catch up with a fixed value.
        f.Until(() => copy.gameObject.GetComponent<Animator>()!.GetBool("jump") == anim.GetBool("jump"), row + ": the jump bool follows", 60);
        // One packet per 50 ms from the owner: three frames per packet at 60 frames per second.
        Assert.InRange(a.Client.syncPacketsSent, 60, 75);
    }

    [Fact]
    public void Level_load_moves_the_whole_room_and_leaves_the_old_objects_behind()
    {
        using var f = new RoomFixture();
        var a = f.Creating("ana", "1234");
        var b = f.Joining("budi", "1234");
        a.Client.Instantiate("Racer", Vector3.Zero, Quaternion.Identity, new object[] { 0, "ana", 0 });
        b.Client.Instantiate("Racer", Vector3.Zero, Quaternion.Identity, new object[] { 1, "budi", 0 });
        f.Until(() => a.Client.views.Count == 2 && b.Client.views.Count == 2, "both racers everywhere");

        // Not the master: refused.
        b.Client.LoadLevel("Track");
        // A refusal gives nothing to wait for, so a few frames pass before the scene is checked.
        f.Frames(5);
        Assert.Equal("Lobby", a.Game.Scenes.activeScene);

        a.Client.LoadLevel("Track");
        // Until the track is there, a spawn would land in the scene that is going away.
        Assert.Null(a.Client.Instantiate("Racer", Vector3.Zero, Quaternion.Identity, new object[] { 0, "ana", 0 }));
        f.Until(() => a.Game.Scenes.activeScene == "Track" && b.Game.Scenes.activeScene == "Track", "both load the track");
        Assert.Empty(a.Client.views);
        Assert.Empty(b.Client.views);
        Assert.Empty(b.Game.World.FindGameObjectsWithTag("Player"));
        // The load empties the views but not the room: both players are still members.
        Assert.Equal(2, a.Client.playerList.Count);
        Assert.NotNull(b.Game.Find("Game"));

        // Each peer spawns its racer on the track; a player joining now follows the room to the track.
        a.Client.Instantiate("Racer", Vector3.Zero, Quaternion.Identity, new object[] { 0, "ana", 0 });
        b.Client.Instantiate("Racer", Vector3.Zero, Quaternion.Identity, new object[] { 1, "budi", 0 });
        var c = f.Joining("citra", "1234");
        f.Until(() => c.Game.Scenes.activeScene == "Track" && c.Client.views.Count == 2, "citra arrives on the track with both racers");
        // Following the room to its level must not count as a second join.
        Assert.Equal(1, c.Log.Count("joined"));
        Assert.All(c.Client.views, v => Assert.Equal("Track", v.game.Scenes.activeScene));
        Assert.Equal("Track", c.Client.currentRoom!.level);
    }

    /// <summary>
    /// The room's cleanupOnLeave decides whether budi's racer goes with him or stays, marked
    /// ownerLeft. The second case continues with the takeover, refused to citra and granted to ana,
    /// whose moves and removal must then reach citra.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_leavers_objects_go_with_it_or_stay_for_the_master_to_take_over(bool cleanupOnLeave)
    {
        using var f = new RoomFixture();
        // The with expression makes a changed copy, so SixPlayers keeps its value for other tests.
        var a = f.Creating("ana", "1234", RoomFixture.SixPlayers with { cleanupOnLeave = cleanupOnLeave });
        var b = f.Joining("budi", "1234");
        var c = f.Joining("citra", "1234");
        b.Client.Instantiate("Racer", new Vector3(0, 0, 5), Quaternion.Identity, new object[] { 1, "budi", 0 });
        f.Until(() => a.Client.GetView(2001) != null && c.Client.GetView(2001) != null, "budi's racer everywhere");

        b.Client.Disconnect();
        f.Until(() => a.Log.Has("player out 2") && c.Log.Has("player out 2"), "budi leaves");
        if (cleanupOnLeave)
        {
            f.Until(() => a.Client.GetView(2001) == null && c.Client.GetView(2001) == null, "budi's racer goes");
            return;
        }
        var leftBehind = a.Client.GetView(2001)!;
        Assert.True(leftBehind.ownerLeft);
        // Only the master takes it over.
        Assert.False(c.Client.TakeOver(c.Client.GetView(2001)!));
        Assert.True(a.Client.TakeOver(leftBehind));
        // No frame has run since TakeOver: the master's client counts itself as owner at once,
        // while citra learns of it later.
        Assert.True(leftBehind.isMine);
        f.Until(() => c.Client.GetView(2001)!.ownerActorNr == 1, "citra sees the master own it");
        // Z goes from 5 to 5 + 30 × 0.2 = 11, so a copy beyond 8 cannot be resting at its spawn
        // point.
        for (int i = 0; i < 30; i++) { leftBehind.transform.position += new Vector3(0, 0, 0.2f); f.Frame(); }
        f.Until(() => c.Client.GetView(2001)!.transform.position.Z > 8, "the master's sync moves it on citra's side");
        a.Client.Destroy(leftBehind);
        f.Until(() => c.Client.GetView(2001) == null, "the master may remove it");
    }
}
