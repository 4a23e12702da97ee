using System.Globalization;
using Pulvana.Platform;
using Pulvana.Platform.Rooms;
using Pulvana.Racer;

namespace Pulvana.Online;

/// <summary>Who may send a race message.</summary>
public enum SenderRule
{
    /// <summary>The owner of the view: what a racer says of itself (for a bot, the master who drives it).</summary>
    Owner,
    /// <summary>The owner of the view, and it must be the room's master (room-wide orders on the master's own racer).</summary>
    MasterOwner,
    /// <summary>The room's master (objects every peer's scene builds, such as crates).</summary>
    Master,
    /// <summary>Any player with a racer in the race (a hit it sees or deals).</summary>
    Racer,
    /// <summary>Anybody in the room: chat, and a plain request to be told again.</summary>
    Member,
}

/// <summary>Which kind of object a message belongs to.</summary>
public enum ViewKind { Racer, Scene, Item }

/// <summary>An argument's allowed range: a number outside it is as forged as a wrong sender.</summary>
public readonly record struct ArgRange(int arg, double min, double max);

/// <summary>One race message: the object it is sent on, who may send it, which argument names the object itself, and the ranges of its numbers.</summary>
/// <param name="selfArg">Index of an int argument that must be the view's own identifier (its own racer as the source), or -1.</param>
public sealed record RaceMessageRule(string name, ViewKind kind, SenderRule sender, int selfArg = -1, ArgRange[]? ranges = null);

/// <summary>
/// The race's room rules: every race message with its sender rule, and what a player may spawn (its racer once per
/// scene; the master its bots; the items and effects its racer throws, capped). Judged on the server and again on
/// every receiving peer, so a forged message does nothing even on a server without these rules.
/// </summary>
public sealed class RaceRoomRules : RoomRules
{
    public static readonly RaceRoomRules Instance = new();

    /// <summary>The catalogue.</summary>
    public static readonly RaceMessageRule[] Catalogue =
    {
        new(Messages.SetShiningEffect, ViewKind.Racer, SenderRule.Owner),
        new(Messages.execChatSound, ViewKind.Racer, SenderRule.Member, ranges: new ArgRange[] { new(2, 0, 4) }),
        // A bump's strength is the stick's sideways share (1 with a shield): a huge one flung the victim to infinity,
        // where it never fell, never respawned and held the race up to its time limit.
        new(Messages.execTenggor, ViewKind.Racer, SenderRule.Owner, ranges: new ArgRange[] { new(1, 0, 1.01), new(3, 0, MaxGear) }),
        new(Messages.addRealTimeLap, ViewKind.Racer, SenderRule.Owner),
        new(Messages.addRealLap, ViewKind.Racer, SenderRule.Owner),
        new(Messages.setWinner, ViewKind.Racer, SenderRule.Owner),
        new(Messages.setFinish, ViewKind.Racer, SenderRule.Owner),
        new(Messages.execShield, ViewKind.Racer, SenderRule.Owner),
        new(Messages.execShortShield, ViewKind.Racer, SenderRule.Owner),
        new(Messages.execFreeze, ViewKind.Racer, SenderRule.Owner, selfArg: 0),
        new(Messages.execVanishCrate, ViewKind.Racer, SenderRule.Owner, selfArg: 0, ranges: new ArgRange[] { new(1, 1, RoomLimits.MaxPlayersPerRoom) }),
        // Sent on the hit racer by every peer that sees a sandal touch it.
        new(Messages.execHitBySandal, ViewKind.Racer, SenderRule.Racer),
        new(Messages.playSlapSound, ViewKind.Racer, SenderRule.Owner),
        new(Messages.sendBeginTheGame, ViewKind.Racer, SenderRule.MasterOwner),
        new(Messages.beginTheGame, ViewKind.Racer, SenderRule.Owner),
        new(Messages.setSky, ViewKind.Racer, SenderRule.MasterOwner, ranges: new ArgRange[] { new(0, 0, 4) }),
        new(ItemMessages.ExecShowCrate, ViewKind.Scene, SenderRule.Master, ranges: new ArgRange[] { new(0, 0, 9) }),
        new(ItemMessages.requestCrate, ViewKind.Scene, SenderRule.Member),
        new(ItemMessages.setTargetNotif, ViewKind.Item, SenderRule.Racer, selfArg: 1),
        new(ItemMessages.RpcHitByRocket, ViewKind.Item, SenderRule.Racer),
        new(ItemMessages.hitItem, ViewKind.Item, SenderRule.Racer),
        new(ItemMessages.ownerDestroy, ViewKind.Item, SenderRule.Racer),
    };

    private static readonly Dictionary<string, RaceMessageRule> ByName = Catalogue.ToDictionary(r => r.name, StringComparer.Ordinal);

    /// <summary>Racer templates by character index.</summary>
    public static readonly string[] RacerTemplates = BotRoster.Templates;

    /// <summary>What a racer throws or sets off for the room; the creation data element 0 of these names the caster.</summary>
    public static readonly HashSet<string> ItemTemplateNames = new(StringComparer.Ordinal)
    {
        ItemTemplates.Rocket, ItemTemplates.BombPhoton, ItemTemplates.Barrel, ItemTemplates.Tornado, ItemTemplates.Bus,
        ItemTemplates.PoisonReverse, ItemTemplates.OilProjectile, ItemTemplates.Sandal, ItemTemplates.FenceSingle,
        ItemTemplates.FenceMultiple, ItemTemplates.BowlingPhoton, ItemTemplates.Upacara,
    };

    private static readonly HashSet<string> CasterInData = new(StringComparer.Ordinal) { ItemTemplates.Tornado, ItemTemplates.Bus, ItemTemplates.Sandal };

    /// <summary>Most Gear a racer can hold.</summary>
    public const double MaxGear = 100;

    /// <summary>Items one player may have in the room at once (a racer throws a few at a time; bots are the master's).</summary>
    public const int MaxItemsPerRacer = 24;
    /// <summary>Longest racer name in creation data, as a nick.</summary>
    public const int MaxRacerName = MaxNickChars;

    /// <summary>Registers the rules for the game's own room server and for its room client's checks.</summary>
    public static void Register(Game game) => game.Services.Set<RoomRules>(Instance);

    public static bool IsRacer(string template) => Array.IndexOf(RacerTemplates, template) >= 0;

    private static bool HasRacer(IRoomFacts room, int actor)
    {
        foreach (var v in room.Views) if (v.owner == actor && IsRacer(v.template)) return true;
        return false;
    }

    public override string? CheckMessage(IRoomFacts room, int sender, in ViewFacts view, string name, object[] args)
    {
        if (!ByName.TryGetValue(name, out var rule)) return $"{name} is not a race message";
        var kind = view.sceneView ? ViewKind.Scene : IsRacer(view.template) ? ViewKind.Racer : ViewKind.Item;
        if (kind != rule.kind) return $"{name} is not a message of a {kind.ToString().ToLowerInvariant()} object";
        bool owner = view.sceneView ? sender == room.master : view.owner == sender;
        switch (rule.sender)
        {
            case SenderRule.Owner when !owner: return $"{name} may only come from the owner of view {view.viewId}";
            case SenderRule.MasterOwner when !owner || sender != room.master: return $"{name} may only come from the room's master on its own racer";
            case SenderRule.Master when sender != room.master: return $"{name} may only come from the room's master";
            case SenderRule.Racer when !HasRacer(room, sender): return $"{name} may only come from a player with a racer in the race";
        }
        if (rule.selfArg >= 0 && (rule.selfArg >= args.Length || args[rule.selfArg] is not int self || self != view.viewId))
            return $"{name} must name view {view.viewId} itself as its source";
        if (rule.ranges != null)
            foreach (var range in rule.ranges)
            {
                double? v = range.arg < args.Length ? args[range.arg] switch { int i => i, float f => f, _ => null } : null;
                if (v is not { } x || !(x >= range.min && x <= range.max)) return $"{name}: argument {range.arg + 1} is outside {range.min}..{range.max}";
            }
        return null;
    }

    public override string? CheckSpawn(IRoomFacts room, int sender, string template, object[] data, out bool overLimit)
    {
        overLimit = false;
        if (IsRacer(template))
        {
            if (data.Length != 3 || !Whole(data[0], out int ch) || ch < 0 || ch >= RacerTemplates.Length || RacerTemplates[ch] != template)
                return "a racer's creation data is its character, name and bot flag";
            if (data[1] is not string racerName || !PlainName(racerName, MaxRacerName)) return "a racer's name must be plain text of at most " + MaxRacerName + " characters";
            if (!Whole(data[2], out int bot) || bot is not (0 or 1)) return "a racer's bot flag is 0 or 1";
            int humans = 0, bots = 0, racers = 0;
            foreach (var v in room.Views)
            {
                if (!IsRacer(v.template)) continue;
                racers++;
                if (v.owner != sender) continue;
                if (v.data.Length > 2 && Whole(v.data[2], out int b) && b == 1) bots++; else humans++;
            }
            if (bot == 0 && humans > 0) return "a player has one racer per scene";
            if (bot == 1 && sender != room.master) return "only the room's master adds bots";
            overLimit = true;
            if (bot == 1 && bots >= Math.Max(0, room.maxPlayers - 1)) return "the room holds no more bots";
            // Room for every player's own racer and the bots: the race waits for each racer, so ghosts would hang it.
            if (racers >= room.maxPlayers + room.playerCount) return "the room holds no more racers";
            return null;
        }
        if (!ItemTemplateNames.Contains(template)) return $"\"{template}\" is not something a player spawns";
        if (!HasRacer(room, sender)) return "only a player with a racer throws items";
        if (CasterInData.Contains(template))
        {
            if (data.Length < 1 || !Whole(data[0], out int caster) || !room.TryView(caster, out var c) || !IsRacer(c.template) || c.owner != sender)
                return $"\"{template}\" must name the sender's own racer as its caster";
        }
        int items = 0;
        foreach (var v in room.Views) if (v.owner == sender && !IsRacer(v.template)) items++;
        int racersOwned = 0;
        foreach (var v in room.Views) if (v.owner == sender && IsRacer(v.template)) racersOwned++;
        overLimit = true;
        if (items >= MaxItemsPerRacer * Math.Max(1, racersOwned)) return "too many items in the room at once";
        return null;
    }

    /// <summary>A whole number, or its text (bots re-created on the track carry their data as text).</summary>
    private static bool Whole(object? o, out int value)
    {
        value = 0;
        return o switch
        {
            int i => (value = i) == i,
            string s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value),
            _ => false,
        };
    }
}
