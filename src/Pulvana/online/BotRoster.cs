using System.Globalization;
using System.Numerics;
using System.Text;
using Pulvana.Platform;
using Pulvana.Platform.Rooms;
using Pulvana.Racer;

namespace Pulvana.Online;

/// <summary>
/// The room's bots: the roster every peer rebuilds from the racers it sees, the master's bot creation with
/// generated names, and their re-creation on the track. The matchmaker owns one.
/// </summary>
public sealed class BotRoster
{
    public const int maxPlayer = 6;
    public const string Consonants = "rtykpsdgjklcbnm";
    public const string Vowels = "aieo";
    public static readonly string[] Templates = { "Boy Photon", "Girl Photon", "Fat Photon", "Grandma Photon", "Bald Photon" };

    private readonly Game _game;

    public BotRoster(Game game) { _game = game; }

    /// <summary>Spawn identifier → "index|name|flag" of every bot racer.</summary>
    public Dictionary<int, string> botList { get; } = new();

    public int getBotCount() => botList.Count;

    /// <summary>Rebuilds the roster from the racers in the scene whose creation data marks them as bots.</summary>
    public void Refresh()
    {
        botList.Clear();
        foreach (var o in _game.World.FindGameObjectsWithTag(CapsulephotonController.PlayerTag))
        {
            var view = o.GetComponent<NetworkView>();
            if (view == null || view.instantiationData.Length < 3) continue;
            if (Text(view.instantiationData[2]) != "1") continue;
            botList[view.viewId] = Text(view.instantiationData[0]) + "|" + Text(view.instantiationData[1]) + "|" + Text(view.instantiationData[2]);
        }
    }

    private static string Text(object? v) => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";

    /// <summary>
    /// A bot's name: an optional vowel, then consonants and vowels in turn, where the third letter may turn into a
    /// second vowel; five or six letters after the optional one, all lower case.
    /// </summary>
    public static string MakeName(GameRandom random)
    {
        var name = new StringBuilder();
        if (random.Range(0, 6) == 1) name.Append(Vowel(random));
        int i = 0;
        do
        {
            if (i == 2)
            {
                if (random.Range(0, 3) == 2) { name.Append(Vowel(random)); i = 3; }
                else name.Append(Consonant(random));
            }
            else if (i % 2 == 1) name.Append(Vowel(random));
            else name.Append(Consonant(random));
            i++;
        } while (i < random.Range(5, 7));
        return name.ToString();
    }

    private static char Vowel(GameRandom r) => Vowels[r.Range(0, Vowels.Length)];
    private static char Consonant(GameRandom r) => Consonants[r.Range(0, Consonants.Length)];

    /// <summary>Spawns one bot racer for the room and marks it as a bot on this (the master's) peer.</summary>
    public CapsulephotonController? SpawnBot(int index, string name, bool asText)
    {
        var pos = new Vector3(_game.Random.Range(-3, 4), 0.61f, -2);
        object[] data = asText
            ? new object[] { index.ToString(CultureInfo.InvariantCulture), name, "1" }
            : new object[] { index, name, 1 };
        var o = RoomClient.Of(_game).Instantiate(Templates[index], pos, Quaternion.Identity, data);
        var racer = o?.GetComponent<CapsulephotonController>();
        if (racer == null) return null;
        racer.setBot(1);
        racer.setBotCounterChar(index);
        return racer;
    }

    /// <summary>Master on the track: re-creates every bot of the roster with the same names and characters.</summary>
    public void addBotInGame()
    {
        if (!RoomClient.Of(_game).isMasterClient) return;
        foreach (var entry in botList.Values.ToList())
        {
            var parts = entry.Split('|');
            if (parts.Length < 3 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) || index is < 0 or > 4) continue;
            SpawnBot(index, parts[1], asText: true);
        }
    }
}
