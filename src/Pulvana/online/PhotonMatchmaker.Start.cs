using System.Collections;
using Pulvana.Platform;
using Pulvana.Platform.Rooms;
using Pulvana.Racer;

namespace Pulvana.Online;

// The start protocol (Start Race → every peer → one start sequence each → the track) and the room's bots.
public sealed partial class PhotonMatchmaker
{
    /// <summary>Seconds from the start sequence to the master's track load.</summary>
    public const float ArenaDelay = 3f;

    /// <summary>The Start Race button: every peer is told to begin.</summary>
    public void requestStartGame()
    {
        if (!Client.isMasterClient || myPhotonView == null) return;
        myPhotonView.RPC(Messages.sendBeginTheGame);
    }

    /// <summary>Handler of <c>sendBeginTheGame</c>: this peer tells every peer, on its own racer, to begin.</summary>
    public void beginTheGame() => myPhotonView?.RPC(Messages.beginTheGame);

    /// <summary>
    /// Handler of <c>beginTheGame</c>. Each human peer sends one, so a peer hears it once per human in the room;
    /// only the first starts the sequence.
    /// </summary>
    public void execBegintTheGame()
    {
        beginTheGameMessages++;
        if (started) return;
        startSequences++;
        if (Client.isMasterClient) Client.SetRoomOpen(false);
        startRaceButton?.SetActive(false);
        backToMenuButton?.SetActive(false);
        StartCoroutine(EnterArena());
    }

    private IEnumerator EnterArena()
    {
        game.Prefs.SetString(PrefKeys.LastRoom, getRoomName());
        started = true;
        if (readyText != null) readyText.text = WaitingRoomNames.EnteringArena;
        enteringArena = true;
        foreach (var kick in game.World.FindGameObjectsWithTag(WaitingRoomNames.KickButtonTag)) kick.SetActive(false);
        if (Client.isMasterClient) myPhotonView?.RPC(Messages.setSky, game.Random.Range(0, 5));
        yield return new WaitForSeconds(ArenaDelay);
        if (Client.isMasterClient) LoadTrack();
    }

    /// <summary>A master who took over during the wait loads the track the old master would have.</summary>
    private IEnumerator LoadTrackLater()
    {
        yield return new WaitForSeconds(ArenaDelay);
        if (Client.isMasterClient && Scene == SceneNames.Lobby && trackLoads == 0) LoadTrack();
    }

    /// <summary>Loads one of the tracks, drawn uniformly, for the whole room (master).</summary>
    private void LoadTrack()
    {
        // Draw among the tracks this build has, so a build with fewer than ten still starts its race.
        var tracks = arenaString.Where(game.Scenes.Has).ToList();
        if (tracks.Count == 0) { game.Log.Info("no race track to load"); return; }
        if (tracks.Count < arenaString.Length) game.Log.Info($"drawing the track from the {tracks.Count} of {arenaString.Length} this build has");
        trackLoads++;
        Client.LoadLevel(tracks[game.Random.Range(0, tracks.Count)]);
    }

    // ---- bots ----

    /// <summary>The wait before a bot request: a whole number of seconds from 1 to 11.</summary>
    private int BotDelay() => game.Random.Range(1, 12);

    /// <summary>After that many seconds, adds one bot if the scene has room for another racer.</summary>
    public void requestAddBot(int seconds) => StartCoroutine(RequestAddBot(seconds));

    private IEnumerator RequestAddBot(int seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (game.World.FindGameObjectsWithTag(CapsulephotonController.PlayerTag).Count < maxPlayer) addBot();
    }

    /// <summary>The master adds one bot to the waiting room and asks for the next.</summary>
    public void addBot()
    {
        var client = Client;
        if (!client.isMasterClient || Scene != SceneNames.Lobby || started) return;
        if (botList.Count + client.playerList.Count >= maxPlayer) return;
        int index = game.Random.Range(0, 5);
        string name = BotRoster.MakeName(game.Random);
        Roster.SpawnBot(index, name, asText: false);
        requestAddBot(BotDelay());
    }

    /// <summary>A human joined: the master removes the first of its bots to make room.</summary>
    public void kickRandomBot()
    {
        if (!Client.isMasterClient) return;
        var racers = game.World.FindGameObjectsWithTag(CapsulephotonController.PlayerTag);
        if (racers.Count > 0) requestAddBot(BotDelay());
        foreach (var o in racers)
        {
            // The local player's own racer may be bot-driven (autoplay); it is no bot of the room.
            if (o.GetComponent<CapsulephotonController>() is { } r && r.isBot() && !r.autoplay)
            {
                kickBot(r.photonView);
                return;
            }
        }
    }

    /// <summary>On the track, when the race controller starts: the master re-creates the waiting room's bots.</summary>
    public void requestBot()
    {
        if (Client.isMasterClient) addBotInGame();
    }

    public void addBotInGame() => Roster.addBotInGame();

    public int getBotCount() => Roster.getBotCount();
}
