using System.Globalization;
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Rooms;
using Pulvana.Platform.Ui;
using Pulvana.Profile;
using Pulvana.Racer;

namespace Pulvana.Online;

// The waiting room's player list, its kick buttons and the Start Race button.
public sealed partial class PhotonMatchmaker
{
    /// <summary>Height of one row of the player list, in canvas units.</summary>
    public float playerListRowHeight = 44f;

    /// <summary>
    /// Rebuilds the player list and the bot roster from the racers in the scene. Runs when a racer comes or goes in
    /// the waiting room, when a player joins or leaves, and after the local spawn; nothing happens once the room is
    /// closed for the start, so the roster then holds exactly the waiting room's bots.
    /// </summary>
    public void refreshPlayerList()
    {
        var client = Client;
        var room = client.currentRoom;
        if (room == null || !room.isOpen || started) return;
        if (playerList != null)
        {
            playerList.SetActive(true);
            if (playerList.GetComponent<RectTransform>() is { } panel)
            {
                bool right = game.Prefs.GetInt(ProfilePrefs.JoyPos) == 1;
                panel.pivot = right ? new Vector2(1, 0.5f) : new Vector2(0, 0.5f);
                panel.SetAnchors(panel.pivot);
                panel.anchoredPosition = right ? new Vector2(-50, 0) : new Vector2(50, 0);
            }
            foreach (var row in playerList.transform.Children.ToList()) game.Destroy(row.gameObject);
        }
        Roster.Refresh();
        bool master = client.isMasterClient;
        int n = 0;
        foreach (var o in game.World.FindGameObjectsWithTag(CapsulephotonController.PlayerTag))
        {
            var view = o.GetComponent<NetworkView>();
            if (view == null) continue;
            var data = view.instantiationData;
            bool bot = data.Length > 2 && Text(data[2]) != "0";
            if (playerList != null) AddRow(view, data.Length > 1 ? Text(data[1]) : "", bot, master, client, n++);
        }
        LayOutButtons(master);
    }

    private void AddRow(NetworkView view, string displayName, bool bot, bool master, RoomClient client, int index)
    {
        var row = game.Instantiate(playerListObject, Vector3.Zero, Quaternion.Identity);
        if (row == null) return;
        row.transform.SetParent(playerList!.transform, false);
        row.transform.localScale = Vector3.One;
        if (row.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(0, -index * playerListRowHeight);
        if (row.transform.Find(WaitingRoomNames.RowName)?.gameObject.GetComponent<Text>() is { } label) label.text = displayName;
        var kick = row.transform.Find(WaitingRoomNames.RowKick)?.gameObject;
        var mark = row.transform.Find(WaitingRoomNames.RowMaster)?.gameObject;
        if (kick != null)
        {
            kick.SetActive(master);
            if (master && kick.GetComponent<Button>() is { } button)
                button.AddListener(bot ? () => kickBot(view) : () => kickPlayer(view.owner));
        }
        bool roomMaster = !bot && view.ownerActorNr == client.masterActorNr;
        mark?.SetActive(roomMaster);
        if (roomMaster) kick?.SetActive(false);
    }

    private void LayOutButtons(bool master)
    {
        if (!master)
        {
            Place(backToMenuButton, new Vector2(0, 35), true);
            startRaceButton?.SetActive(false);
            return;
        }
        Place(backToMenuButton, new Vector2(-100, 35), true);
        Place(startRaceButton, new Vector2(100, 35), true);
        if (StartRace is { } b) b.interactable = botList.Count + Client.playerList.Count == maxPlayer;
    }

    private static void Place(GameObject? o, Vector2 at, bool show)
    {
        if (o == null) return;
        if (o.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = at;
        o.SetActive(show);
    }

    private static string Text(object? v) => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";

    /// <summary>The master closes a player's connection; its racer goes when its departure is reported.</summary>
    public void kickPlayer(RoomPlayer? player)
    {
        var client = Client;
        if (player == null || !client.isMasterClient) return;
        if (StartRace is { } b) b.interactable = false;
        client.CloseConnection(player);
    }

    /// <summary>The master removes a bot from the room and asks for another later.</summary>
    public void kickBot(NetworkView view)
    {
        var client = Client;
        if (!client.isMasterClient) return;
        if (StartRace is { } b) b.interactable = false;
        client.Destroy(view);
        requestAddBot(BotDelay());
    }
}
