using System.Buffers.Binary;
using DevRealm.Wire;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;

namespace DevRealm.Living;

/// <summary>
/// A small world on the sample maps: the heroes of the connected sessions, a few monsters that
/// wander, fight, die, drop loot and come back, an NPC that talks, a player of the realm's own who
/// walks a round, and the portal between the two maps. It speaks the wire forms of the client's
/// patch. Deterministic under its seed: it moves only when its clock is advanced, and answers each
/// client message at once. The session I/O lives outside: sessions hand in frames and a sender.
/// Thread-safe behind one lock.
/// </summary>
public sealed partial class LivingWorld
{
    /// <summary>The clock moves in steps of this many seconds.</summary>
    public const double Tick = 0.1;

    public const uint NpcId = 2001;
    public const string NpcName = "Elder Rowan";
    public const uint WandererId = 1000100;
    public const string WandererName = "Wanderer";
    public const uint WandererLook = 71003;

    private static ReadOnlySpan<sbyte> DX => [0, -1, -1, -1, 0, 1, 1, 1];
    private static ReadOnlySpan<sbyte> DY => [1, 1, 0, -1, -1, -1, 0, 1];
    private static ReadOnlySpan<sbyte> RideX => [0, -2, -2, -2, 0, 2, 2, 2, -1, -2, -2, -1, 1, 2, 2, 1, -1, -2, -2, -1, 1, 2, 2, 1];
    private static ReadOnlySpan<sbyte> RideY => [2, 2, 0, -2, -2, -2, 0, 2, 2, 1, -1, -2, -2, -1, 1, 2, 2, 1, -1, -2, -2, -1, 1, 2];

    private readonly object _gate = new();
    private readonly Random _rng;
    private readonly IReadOnlyDictionary<uint, LivingMap> _maps = LivingMap.Samples();
    private readonly Dictionary<uint, Walker> _heroes = [];
    private readonly Dictionary<uint, Mob> _mobs = [];
    private readonly Dictionary<uint, GroundDrop> _drops = [];
    private readonly SkillBook _skills = SkillBook.Load();
    private readonly LevelBook _levels = LevelBook.Load();
    private readonly Walker _wanderer;
    private readonly (uint Map, int X, int Y) _npc = (1002, 22, 17);
    private double _now;
    private uint _nextDrop = 700001;
    private uint _nextItem = 9000001;

    /// <summary>The round the realm's own player walks, corner to corner.</summary>
    private static readonly (int X, int Y)[] Round = [(26, 14), (30, 14), (30, 17), (26, 17)];

    // Monster looks the sample model pack draws (its beast and its goblin), so the world shows figures rather than bare markers.
    private const uint BeastLook = Varnhold.Packs.SampleModels.Beast, GoblinLook = Varnhold.Packs.SampleModels.Goblin;

    /// <param name="crowd">More pheasants, spread over free cells around the heroes' start, for a busy world.</param>
    /// <param name="crowdRadius">How many cells from the start (20, 20) the crowd may stand.</param>
    public LivingWorld(int seed = 7, int crowd = 0, int crowdRadius = 15)
    {
        _rng = new Random(seed);
        AddMob(new Mob(400001, "Pheasant", 1, BeastLook, 33, 1002, (26, 24), 1000000));
        AddMob(new Mob(400002, "Pheasant", 1, BeastLook, 33, 1002, (28, 22), 1000000));
        AddMob(new Mob(400003, "Turtledove", 7, BeastLook, 80, 1002, (24, 27), 410005));
        AddMob(new Mob(400004, "Robin", 12, GoblinLook, 150, 1002, (29, 26), 150005));
        AddMob(new Mob(400005, "Robin", 12, GoblinLook, 150, Varnhold.Packs.SampleMaps.CastleCityId, (12, 18), 150005));
        _wanderer = new Walker(WandererId, WandererName, WandererLook, null) { Map = 1002, X = Round[0].X, Y = Round[0].Y };
        for (uint i = 0; i < crowd;)
        {
            int x = 20 - crowdRadius + _rng.Next(2 * crowdRadius + 1), y = 20 - crowdRadius + _rng.Next(2 * crowdRadius + 1);
            if (!Walkable(1002, x, y) || _mobs.Values.Any(m => m.X == x && m.Y == y)) continue;
            AddMob(new Mob(410001 + i++, "Pheasant", 1, BeastLook, 33, 1002, (x, y), 1000000));
        }
    }

    /// <summary>The life heroes enter with; a busy world's benchmark gives them enough to stand through every fight.</summary>
    public int HeroLife { get; init; } = 100;

    private void AddMob(Mob m) => _mobs[m.Id] = m;

    /// <summary>Seconds on the world's clock.</summary>
    public double Now
    {
        get { lock (_gate) return _now; }
    }

    /// <summary>Text lines of what the world did, for the console of the realm's executable.</summary>
    public Action<string>? Said { get; set; }

    /// <summary>Moves the clock, in steps of <see cref="Tick"/>: monsters, the wanderer, respawns, stamina.</summary>
    public void Advance(double seconds)
    {
        lock (_gate)
        {
            for (double left = seconds; left > 1e-9; left -= Tick)
            {
                _now += Math.Min(Tick, left);
                StepWanderer();
                foreach (var m in _mobs.Values) StepMob(m);
                foreach (var h in _heroes.Values) Rest(h);
                ExpireDrops();
                StepSociety();
                StepFloods();
            }
        }
    }

    /// <summary>Advances the clock with real time, every 50 ms, until cancelled (the realm's executable and the window tests).</summary>
    public async Task RunAsync(CancellationToken token)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (!token.IsCancellationRequested)
        {
            try { await Task.Delay(50, token); }
            catch (OperationCanceledException) { break; }
            double now = watch.Elapsed.TotalSeconds;
            Advance(now - last);
            last = now;
        }
    }

    /// <summary>
    /// A session's hero enters. A hero new to this run stands at its map's revival cell until its
    /// client asks where it is; one that was here before comes back as it left (cell, bag, gear,
    /// wealth, skills), and its client is shown what it carries.
    /// </summary>
    public void Enter(HeroInfo hero, Action<byte[]> send, uint map = 1002)
    {
        lock (_gate)
        {
            if ((_heroes.GetValueOrDefault(hero.Id) ?? _resting.GetValueOrDefault(hero.Id)) is { } back)
            {
                _resting.Remove(hero.Id);
                back.Send = send;
                back.Seen.Clear();
                _heroes[hero.Id] = back;
                Carried(back);
                SocietyStanding(back);
                Said?.Invoke(hero.Name + " comes back at " + back.Map + " " + back.X + "," + back.Y);
                return;
            }
            var revival = _maps[map].Revival;
            var h = new Walker(hero.Id, hero.Name, hero.Lookface, send) { Map = map, X = revival.X, Y = revival.Y, Life = HeroLife, MaxLife = HeroLife };
            h.Skills[1000] = 1;
            h.Skills[1040] = 0;
            h.Skills[1010] = 0;
            h.Money = hero.Money;
            h.Level = hero.Level;
            h.Experience = hero.Experience;
            h.Strength = hero.Strength;
            h.Agility = hero.Agility;
            h.Vitality = hero.Vitality;
            h.Spirit = hero.Spirit;
            _heroes[hero.Id] = h;
            if (_market) Stock(h);
            WelcomeToSociety(h);
            // Without a guild of its own the hero is one of the realm's Wayfarers, so the guild channel has hearers.
            _guilds.TryAdd(h.Id, (WayfarersId, WayfarersName));
            Said?.Invoke(hero.Name + " enters at " + map + " " + revival.X + "," + revival.Y);
        }
    }

    /// <summary>A returning hero's client learns its level and experience, what it carries and what it owns.</summary>
    private static void Carried(Walker h)
    {
        foreach (var item in h.Items.Values)
        {
            item.Action = ItemInfoPacket.AddItem;
            h.Send!(ServerMessages.ItemInfo(item));
        }
        h.Send!(Update(h.Id, (UpdatePacket.Level, h.Level), (UpdatePacket.Experience, h.Experience), (UpdatePacket.Money, h.Money), (UpdatePacket.KV, h.Kvs),
            (UpdatePacket.AdditionalPoint, h.ExtraStats), (UpdatePacket.Strength, h.Strength), (UpdatePacket.Agility, h.Agility),
            (UpdatePacket.Vitality, h.Vitality), (UpdatePacket.Spirit, h.Spirit)));
    }

    /// <summary>
    /// A session's hero leaves and rests until its account logs in again within this run; a newer
    /// session of the same hero keeps it.
    /// </summary>
    public void Leave(uint heroId, Action<byte[]> send)
    {
        lock (_gate)
        {
            if (!_heroes.TryGetValue(heroId, out var h) || h.Send != send) return;
            _heroes.Remove(heroId);
            _resting[heroId] = h;
            foreach (var m in _mobs.Values)
                if (m.Foe == heroId) m.Foe = 0;
            foreach (var other in _heroes.Values)
                if (other.Seen.Remove(heroId)) other.Send?.Invoke(Act(heroId, 0, 0, DataAction.RemoveEntity));
        }
    }

    /// <summary>Heroes whose sessions ended, as they left.</summary>
    private readonly Dictionary<uint, Walker> _resting = [];

    /// <summary>A frame from a hero's client (wire form, header included, seal removed).</summary>
    public void Receive(uint heroId, byte[] frame)
    {
        if (frame.Length < 4) return;
        lock (_gate)
        {
            if (!_heroes.TryGetValue(heroId, out var h)) return;
            try
            {
                ushort type = BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(2));
                if (MarketFrame(h, type, frame) || SocietyFrame(h, type, frame)) return;
                switch (type)
                {
                    case ServerMessages.WalkType:
                        OnWalk(h, ClientMessages.DecodeWalk(frame));
                        break;
                    case ServerMessages.ActionType:
                        OnAction(h, ClientMessages.DecodeAction(frame));
                        break;
                    case 1022 when frame.Length >= 24 && WireCodec.U32(frame, 20) == 24:
                        OnMagic(h, ClientMessages.DecodeMagic(frame));
                        break;
                    case 1022:
                        OnInteract(h, ClientMessages.DecodeInteract(frame));
                        break;
                    case 1009:
                        OnItemAction(h, ClientMessages.DecodeItemAction(frame));
                        break;
                    case 1101:
                        OnPick(h, ClientMessages.DecodePick(frame));
                        break;
                    case 2031:
                        Activate(h, ClientMessages.DecodeNpcActivate(frame).Npc);
                        break;
                    case 2032:
                        Answered(h, ClientMessages.DecodeNpcAnswer(frame));
                        break;
                    case 1004:
                        OnTalk(h, ClientMessages.DecodeTalk(frame));
                        break;
                    case 1107:
                        OnGuildQuery(h, ClientMessages.DecodeGuild(frame));
                        break;
                    case 1023:
                        OnTeam(h, ClientMessages.DecodeTeam(frame));
                        break;
                    case 2044:
                        OnOfflineTG(h, ClientMessages.DecodeOfflineTG(frame));
                        break;
                    case 2050:
                        OnBroadcast(h, ClientMessages.DecodeBroadcast(frame));
                        break;
                }
            }
            catch (InvalidDataException e)
            {
                Said?.Invoke("bad frame from " + h.Name + ": " + e.Message);
            }
        }
    }

    // ---- what tests read ----

    public sealed record HeroView(uint Map, int X, int Y, int Life, int Mana, int Stamina, uint Money, bool Dead, int Bag);

    /// <summary>What the realm refused, in order: steps, jumps and portal uses that it corrected.</summary>
    public IReadOnlyList<string> Refusals
    {
        get { lock (_gate) return [.. _refusals]; }
    }

    private readonly List<string> _refusals = [];

    private void Refuse(string what)
    {
        _refusals.Add(what);
        Said?.Invoke(what);
    }

    public sealed record MobView(uint Id, string Name, uint Map, int X, int Y, int Life, bool Dead, uint Look);

    public HeroView? Hero(uint id)
    {
        lock (_gate)
            return _heroes.TryGetValue(id, out var h) ? new HeroView(h.Map, h.X, h.Y, h.Life, h.Mana, h.Stamina, h.Money, h.Dead, h.Bag.Count) : null;
    }

    public IReadOnlyList<MobView> Mobs()
    {
        lock (_gate) return [.. _mobs.Values.Select(m => new MobView(m.Id, m.Name, m.Map, m.X, m.Y, m.Life, m.Dead, m.Look))];
    }

    public IReadOnlyList<(uint Uid, uint Type, uint Map, int X, int Y)> Drops()
    {
        lock (_gate) return [.. _drops.Values.Select(d => (d.Uid, d.Type, d.Map, d.X, d.Y))];
    }

    public (int X, int Y) WandererCell
    {
        get { lock (_gate) return (_wanderer.X, _wanderer.Y); }
    }

    /// <summary>Cells the realm holds blocked beyond its maps' own (a test's barrier the client cannot know of).</summary>
    private readonly HashSet<(uint Map, int X, int Y)> _barriers = [];

    public void Bar(uint map, int x, int y)
    {
        lock (_gate) _barriers.Add((map, x, y));
    }

    /// <summary>Lays an item on the ground, as a kill would.</summary>
    public uint Lay(uint map, int x, int y, uint type)
    {
        lock (_gate)
        {
            DropAt(map, x, y, type, 0);
            return _nextDrop - 1;
        }
    }

    /// <summary>Puts a monster on a cell (tests place a fight where they want it).</summary>
    public void PlaceMob(uint id, int x, int y)
    {
        lock (_gate)
        {
            var m = _mobs[id];
            m.X = x;
            m.Y = y;
            m.Home = (x, y);
            m.NextMove = _now + 3;
            Moved(m.Id, m.Map, x, y, Act(m.Id, Cell(x, y), Cell(x, y), DataAction.Jump), () => SpawnOf(m));
        }
    }

    // ---- sight ----

    /// <summary>The client keeps what lies -18..17 cells from its hero on both axes.</summary>
    private static bool InView(Walker h, uint map, int x, int y) =>
        h.Map == map && x - h.X is >= -18 and <= 17 && y - h.Y is >= -18 and <= 17;

    private IEnumerable<Walker> Clients => _heroes.Values.Where(h => h.Send != null);

    /// <summary>
    /// An entity moved: those who saw it get the step (their client drops it when it leaves
    /// their sight), those who now see it for the first time get its spawn.
    /// </summary>
    private void Moved(uint id, uint map, int x, int y, byte[] step, Func<byte[]> spawn)
    {
        foreach (var h in Clients)
        {
            if (h.Id == id) continue;
            bool sees = InView(h, map, x, y);
            if (h.Seen.Contains(id))
            {
                h.Send!(step);
                if (!sees) h.Seen.Remove(id);
            }
            else if (sees)
            {
                h.Send!(spawn());
                h.Seen.Add(id);
            }
        }
    }

    /// <summary>Sends to every client that sees the cell.</summary>
    private void ToViewers(uint map, int x, int y, byte[] frame)
    {
        foreach (var h in Clients)
            if (InView(h, map, x, y)) h.Send!(frame);
    }

    /// <summary>The hero moved or arrived: what came into its sight is shown, what left it is forgotten.</summary>
    private void Look(Walker h)
    {
        foreach (var m in _mobs.Values)
            if (!m.Dead) See(h, m.Id, m.Map, m.X, m.Y, () => SpawnOf(m), true);
        foreach (var other in _heroes.Values.Append(_wanderer))
            if (other.Id != h.Id) See(h, other.Id, other.Map, other.X, other.Y, () => SpawnOf(other), true);
        See(h, NpcId, _npc.Map, _npc.X, _npc.Y, () => ServerMessages.Npc(NpcId, _npc.X, _npc.Y, 1200, 2, NpcName), false);
        SeeGuide(h);
        if (_market) SeeMarket(h);
        SeeSociety(h);
    }

    private static void See(Walker h, uint id, uint map, int x, int y, Func<byte[]> spawn, bool culled)
    {
        bool sees = InView(h, map, x, y);
        if (sees && h.Seen.Add(id)) h.Send!(spawn());
        else if (!sees && culled) h.Seen.Remove(id);
    }

    /// <summary>Everything around the hero, anew: entities and ground items.</summary>
    private void Surroundings(Walker h)
    {
        h.Seen.Clear();
        Look(h);
        foreach (var d in _drops.Values)
            if (InView(h, d.Map, d.X, d.Y)) h.Send!(ServerMessages.GroundItem(d.Uid, d.Type, d.X, d.Y, 0, 1));
    }

    // ---- messages ----

    private static uint Cell(int x, int y) => (uint)(ushort)x | (uint)(ushort)y << 16;

    private static byte[] Act(uint uid, uint d1, uint d2, DataAction action) => ServerMessages.Action(0, uid, d1, d2, 0, (ushort)action);

    private static byte[] Update(uint uid, params (uint Key, ulong Value)[] records) =>
        ServerMessages.Update(uid, [.. records.Select(r => new StatUpdate(r.Key, r.Value))]);

    private static byte[] SpawnOf(Walker w) => ServerMessages.Spawn(new SpawnEntity
    {
        Id = w.Id, Lookface = w.Look, Life = (ushort)Math.Clamp(w.Life, 0, ushort.MaxValue), Level = w.Level, X = (ushort)w.X, Y = (ushort)w.Y,
        Direction = (byte)w.Direction, Name = w.Name, Status = w.Dead ? 0x420u : 0,
    });

    private static byte[] SpawnOf(Mob m) => ServerMessages.Spawn(new SpawnEntity
    {
        Id = m.Id, Lookface = m.Look, Life = (ushort)m.Life, Level = m.Level, X = (ushort)m.X, Y = (ushort)m.Y, Direction = (byte)m.Direction,
        Name = m.Name,
    });

    private static byte[] Talk(string words, string hearer) => Scenario.EntryScenario.Talk(Scenario.EntryScenario.SystemChannel, words, hearer);

    private bool Walkable(uint map, int x, int y) =>
        _maps.TryGetValue(map, out var m) && x >= 0 && y >= 0 && x < m.Width && y < m.Height && !m.Blocked(x, y) && !_barriers.Contains((map, x, y));

    private static int Chebyshev(int ax, int ay, int bx, int by) => Math.Max(Math.Abs(ax - bx), Math.Abs(ay - by));

    /// <summary>The direction of a single step, -1 when the offset is not one.</summary>
    private static int StepDirection(int dx, int dy)
    {
        for (int d = 0; d < 8; d++)
            if (DX[d] == dx && DY[d] == dy) return d;
        return -1;
    }

    /// <summary>A ground item: silver when Silver is above 0.</summary>
    private sealed record GroundDrop(uint Uid, uint Type, uint Map, int X, int Y, uint Silver, double Until);
}
