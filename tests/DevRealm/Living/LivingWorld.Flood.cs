using System.Globalization;
using DevRealm.Wire;
using Varnhold.Net.Messages;

namespace DevRealm.Living;

// A hostile or overloaded realm, for the client's checks of bad input and of speed under load:
// thousands of spawns on the cells around a hero or far off the map, item records into its bag,
// talk lines, a talk line whose speaker and words carry line breaks, and the hero's own id spawned
// off the map. A flood is spread evenly over a span of the world's clock, so it arrives as a
// stream; a span of 0 sends it at once. Heroes start one with "/flood <kind> [count] [seconds]"
// while FloodsAllowed is on (the realm's "--flood" switch); tests call Flood directly.
public sealed partial class LivingWorld
{
    public enum FloodKind { Spawns, FarSpawns, Items, Talk, Forged, OffMap }

    /// <summary>The ids of flooded players and monsters start here; far-off spawns follow the near ones.</summary>
    public const uint FloodPlayerId = 1_200_000, FloodMonsterId = 430_000, FloodItemUid = 8_000_000;

    /// <summary>The speaker and words of the forged talk line: each carries a line break that must not start a line of its own.</summary>
    public const string ForgedSpeaker = "Spnl\nnext", ForgedWords = "words nl\nnext";

    private static readonly uint[] FloodItemTypes = [410009, 730001, 150005, 700011, 1000000];
    private static readonly ChatType[] FloodChannels = [ChatType.Talk, ChatType.World, ChatType.Team, ChatType.Guild, ChatType.Friend];

    private readonly List<Flooding> _floods = [];
    private uint _floodSerial;

    /// <summary>Heroes may start floods by a talk command.</summary>
    public bool FloodsAllowed { get; set; }

    /// <summary>Messages still to go in running floods.</summary>
    public int FloodsPending
    {
        get { lock (_gate) return _floods.Sum(f => f.Count - f.Sent); }
    }

    /// <summary>
    /// Starts a flood at a hero: <paramref name="count"/> messages of the kind, spread over
    /// <paramref name="seconds"/> of the world's clock (all at once for 0).
    /// </summary>
    public void Flood(uint heroId, FloodKind kind, int count, double seconds)
    {
        lock (_gate)
        {
            if (!_heroes.TryGetValue(heroId, out var h) || h.Send == null || count <= 0) return;
            uint first = _floodSerial;
            _floodSerial += (uint)count;
            var flood = new Flooding(h, FloodMaker(h, kind, first), count, _now, Math.Max(0, seconds));
            _floods.Add(flood);
            Said?.Invoke("flood of " + count + " " + kind + " at " + h.Name + " over " + seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s");
            StepFloods();
        }
    }

    /// <summary>Sends what each running flood owes by now.</summary>
    private void StepFloods()
    {
        foreach (var f in _floods)
        {
            int due = f.Seconds <= 0 ? f.Count : (int)Math.Min(f.Count, Math.Floor(f.Count * (_now - f.Start) / f.Seconds) + 1);
            for (; f.Sent < due && f.Hero.Send != null; f.Sent++) f.Hero.Send(f.Make(f.Sent));
        }
        _floods.RemoveAll(f => f.Sent >= f.Count || f.Hero.Send == null);
    }

    private static Func<int, byte[]> FloodMaker(Walker h, FloodKind kind, uint first)
    {
        int hx = h.X, hy = h.Y;
        return kind switch
        {
            FloodKind.Spawns => i => FloodSpawn(first + (uint)i, hx - 5 + i % 10, hy - 5 + i / 10 % 10),
            FloodKind.FarSpawns => i => FloodSpawn(first + (uint)i, 65535, 65535),
            FloodKind.Items => i => ServerMessages.ItemInfo(new ItemInfoPacket
            {
                Uid = FloodItemUid + first + (uint)i, ItemType = FloodItemTypes[i % FloodItemTypes.Length], Durability = 1, MaxDurability = 1,
                Action = ItemInfoPacket.AddItem,
            }),
            FloodKind.Talk => i => FloodTalk(h, first + (uint)i),
            FloodKind.Forged => _ => ServerMessages.Talk(ChatType.Talk, ForgedSpeaker, AllUsers, ForgedWords),
            FloodKind.OffMap => _ => ServerMessages.Spawn(new SpawnEntity { Id = h.Id, Lookface = h.Look, Name = h.Name, X = 32768, Y = 1, Life = 100, Level = h.Level }),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    // Long lines in several scripts, so that the chat log shows as much text as it ever can.
    private const string FloodWords = "the crowd shouts over the market, näher und lauter, громче и громче, όλο και πιο δυνατά, 越来越响亮 #05 "
        + "and the square fills with voices from every road, every gate and every stall, on and on until the guards come";

    /// <summary>Every tenth flooded talk line is a whisper from a speaker of its own; the rest go round the channels.</summary>
    private static byte[] FloodTalk(Walker h, uint serial)
    {
        string n = serial.ToString(CultureInfo.InvariantCulture);
        if (serial % 10 == 0) return ServerMessages.Talk(ChatType.Whisper, "Whisperer" + n, h.Name, "psst " + n + " " + FloodWords);
        return ServerMessages.Talk(FloodChannels[serial % FloodChannels.Length], "Crowd" + (serial % 50).ToString(CultureInfo.InvariantCulture), AllUsers,
            "flood line " + n + " " + FloodWords);
    }

    /// <summary>Every other flooded spawn is a player, the rest monsters, each with its own id.</summary>
    private static byte[] FloodSpawn(uint serial, int x, int y)
    {
        bool player = serial % 2 == 0;
        return ServerMessages.Spawn(new SpawnEntity
        {
            Id = player ? FloodPlayerId + serial : FloodMonsterId + serial,
            Lookface = player ? 11003u : BeastLook,
            Name = (player ? "Flooder" : "Pheasant") + (player ? serial.ToString(CultureInfo.InvariantCulture) : ""),
            X = (ushort)Math.Clamp(x, 0, ushort.MaxValue), Y = (ushort)Math.Clamp(y, 0, ushort.MaxValue),
            Life = 33, Level = 1, Direction = (byte)(serial % 8),
        });
    }

    /// <summary>"/flood spawns|far|items|talk|forged|offmap [count] [seconds]" while floods are allowed.</summary>
    private bool FloodCommand(Walker h, string command)
    {
        var words = command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (!FloodsAllowed || words.Length < 2 || words[0] != "/flood") return false;
        FloodKind? kind = words[1] switch
        {
            "spawns" => FloodKind.Spawns,
            "far" => FloodKind.FarSpawns,
            "items" => FloodKind.Items,
            "talk" => FloodKind.Talk,
            "forged" => FloodKind.Forged,
            "offmap" => FloodKind.OffMap,
            _ => null,
        };
        if (kind == null) return true;
        int count = words.Length > 2 && int.TryParse(words[2], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 1;
        double seconds = words.Length > 3 && double.TryParse(words[3], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) ? s : 0;
        // The lock is held by the caller; a flood starts on the next step of the clock.
        _floods.Add(new Flooding(h, FloodMaker(h, kind.Value, _floodSerial), count, _now, Math.Max(0, seconds)));
        _floodSerial += (uint)Math.Max(0, count);
        Said?.Invoke("flood of " + count + " " + kind + " at " + h.Name);
        return true;
    }

    private sealed class Flooding(Walker hero, Func<int, byte[]> make, int count, double start, double seconds)
    {
        public readonly Walker Hero = hero;
        public readonly Func<int, byte[]> Make = make;
        public readonly int Count = count;
        public readonly double Start = start, Seconds = seconds;
        public int Sent;
    }
}
