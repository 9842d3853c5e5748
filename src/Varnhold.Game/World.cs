using System.Diagnostics;
using System.Globalization;
using Varnhold.Core;
using Varnhold.Net.Messages;

namespace Varnhold.Game;

/// <summary>
/// The client's one model of the game while a hero is in the world. It has no events: readers
/// compare <see cref="Version"/> and <see cref="SkillsVersion"/> with the values they last drew
/// (-1 forces a redraw). Operations move a counter on every change a reader must redraw for, and
/// only then; writers that change fields directly add to the counters themselves. Unknown ids are
/// ignored. Main thread only.
/// </summary>
public sealed class World
{
    public const uint MonsterIdMin = 400000;
    public const uint MonsterIdMax = 600000;
    public const uint PetIdMin = 500001;
    public const uint CompanionIdMin = 1900000000;
    public const ulong DeadFlag = 0x20;
    public const ulong FallenFlags = 0x420;
    public const float StepGapMin = 0.1f;
    public const float StepGapMax = 0.7f;

    private const uint PlayerMeshNpcId = 130400;
    private const byte RideMode = WalkPacket.Ride;

    /// <summary>Cell offsets of the 24 ride step codes: twice the directions, then the knight moves twice.</summary>
    public static ReadOnlySpan<sbyte> RideX => [0, -2, -2, -2, 0, 2, 2, 2, -1, -2, -2, -1, 1, 2, 2, 1, -1, -2, -2, -1, 1, 2, 2, 1];

    public static ReadOnlySpan<sbyte> RideY => [2, 2, 0, -2, -2, -2, 0, 2, 2, 1, -1, -2, -2, -1, 1, 2, 2, 1, -1, -2, -2, -1, 1, 2];

    private static readonly Stopwatch _clock = Stopwatch.StartNew();

    /// <summary>Seconds since the world clock started.</summary>
    public static float Now => (float)_clock.Elapsed.TotalSeconds;

    /// <summary>Stands in for <see cref="Now"/> in tests that time steps.</summary>
    internal Func<float> Clock = () => Now;

    // At gives ties to the entity met first: insertion order, except that a spawn after a removal
    // may take the freed place.
    public readonly Dictionary<uint, Entity> Entities = new();
    public readonly Dictionary<uint, Dictionary<int, Item>> ObservedGear = new();
    public uint HeroId;
    public int HeroLevel;
    public uint MapId;
    public int HeroX;
    public int HeroY;
    public int HeroDirection;
    public uint HeroLookface;
    public ushort HeroHair;
    public readonly Dictionary<byte, uint> HeroEquipment = new();
    public readonly SortedDictionary<ushort, ushort> Skills = new();
    public readonly Dictionary<ushort, uint> SkillExp = new();
    public readonly SortedDictionary<ushort, (ushort Level, uint Experience)> Proficiencies = new();
    public int SkillsVersion;
    public readonly Dictionary<uint, GroundItem> GroundItems = new();
    public readonly Inventory Inventory = new();
    public readonly Social Social = new();
    public int Version;
    public readonly Dictionary<uint, string> GuildNames = new();
    public uint HeroGuildId;
    public ulong HeroStatus;
    public byte HeroGuildRank;
    public int HeroWarps;
    public bool HeroGalloping;
    public float HeroGallopCells = 11;
    public float HeroStepSeconds = 0.3f;
    public bool HeroRunning = true;
    public int HeroSteps;
    public bool HeroHeading;
    public readonly Dictionary<uint, string> Halos = new();

    /// <summary>World entry: forgets entities and ground items and records the hero's id.</summary>
    public void Reset(uint heroId)
    {
        bool changed = Entities.Count > 0 || GroundItems.Count > 0 || HeroId != heroId;
        Entities.Clear();
        GroundItems.Clear();
        HeroId = heroId;
        if (changed) Version++;
    }

    /// <summary>A new game connection: forgets what belongs to the account's hero, not the entities or the map.</summary>
    public void NewSession()
    {
        // The world view draws the hero's gear, so emptying it is a change of Version as well.
        if (HeroEquipment.Count > 0) Version++;
        bool skills = HeroEquipment.Count > 0 || Skills.Count > 0 || SkillExp.Count > 0 || Proficiencies.Count > 0;
        HeroEquipment.Clear();
        Skills.Clear();
        SkillExp.Clear();
        Proficiencies.Clear();
        if (skills) SkillsVersion++;
        Inventory.Clear();
        Social.Clear();
    }

    /// <summary>A realm change: forgets the old realm's entities, ground items, guild names and map.</summary>
    public void ForgetRealm()
    {
        Entities.Clear();
        GroundItems.Clear();
        GuildNames.Clear();
        MapId = 0;
        Version++;
    }

    /// <summary>Moves the hero; a new non-zero map forgets the old map's entities and ground items.</summary>
    public void PlaceHero(uint map, int x, int y)
    {
        bool changed = false;
        if (map != 0 && map != MapId)
        {
            Entities.Clear();
            GroundItems.Clear();
            Log.Info("World: map " + map.ToString(CultureInfo.InvariantCulture) + " at " + x.ToString(CultureInfo.InvariantCulture) + ","
                + y.ToString(CultureInfo.InvariantCulture) + (MapId != 0 ? " (was " + MapId.ToString(CultureInfo.InvariantCulture) + ")" : ""));
            MapId = map;
            changed = true;
        }
        if (HeroX != x || HeroY != y)
        {
            HeroX = x;
            HeroY = y;
            changed = true;
        }
        if (changed) Version++;
    }

    /// <summary>A player or monster comes into view or changes; null for the hero's own record.</summary>
    public Entity? Spawn(SpawnEntity s)
    {
        if (s.Id == HeroId)
        {
            PlaceHero(0, s.X, s.Y);
            return null;
        }
        var e = Find(s.Id, out bool changed);
        bool monster = TargetRules.IsMonsterId(s.Id);
        var kind = s.Id == PlayerMeshNpcId ? EntityKind.Npc
            : !monster ? EntityKind.Player
            : WorldBossCatalog.IsBossName(s.Name) ? EntityKind.Boss : EntityKind.Monster;
        Change.Set(ref e.Kind, kind, ref changed);
        Change.Set(ref e.Pet, s.Id is >= PetIdMin and < MonsterIdMax, ref changed);
        Change.Set(ref e.PlayerMeshNpc, s.Id == PlayerMeshNpcId, ref changed);
        Change.Set(ref e.Companion, s.Id >= CompanionIdMin, ref changed);
        Change.Set(ref e.Name, s.Name, ref changed);
        Change.Set(ref e.X, s.X, ref changed);
        Change.Set(ref e.Y, s.Y, ref changed);
        Change.Set(ref e.Level, s.Level, ref changed);
        Change.Set(ref e.Lookface, s.Lookface, ref changed);
        Change.Set(ref e.Hair, s.Hair, ref changed);
        Change.Set(ref e.Garment, s.Garment, ref changed);
        Change.Set(ref e.Helmet, s.Helmet, ref changed);
        Change.Set(ref e.Armor, s.Armor, ref changed);
        Change.Set(ref e.WeaponR, s.WeaponR, ref changed);
        Change.Set(ref e.WeaponL, s.WeaponL, ref changed);
        Change.Set(ref e.HelmetColor, s.HelmetColor, ref changed);
        Change.Set(ref e.ArmorColor, s.ArmorColor, ref changed);
        Change.Set(ref e.SteedType, s.SteedType, ref changed);
        Change.Set(ref e.SteedColor, s.SteedColor, ref changed);
        Change.Set(ref e.SteedPlus, s.SteedPlus, ref changed);
        Change.Set(ref e.Mesh, (ushort)(s.Lookface % 10000), ref changed);
        Change.Set(ref e.Direction, s.Direction & 7, ref changed);
        Change.Set(ref e.Nobility, monster ? (byte)0 : s.Nobility, ref changed);
        Change.Set(ref e.Reborn, monster ? (byte)0 : s.Reborn, ref changed);

        int max = monster ? MonsterCatalog.MaxLife(s.Name, s.Level) : 0;
        if (max > 0)
        {
            Change.Set(ref e.MaxLife, max, ref changed);
            Change.Set(ref e.Life, MonsterCatalog.Unscale(s.Life, max), ref changed);
        }
        else
        {
            // Without a table row the largest life seen so far stands in for the maximum.
            Change.Set(ref e.Life, s.Life, ref changed);
            Change.Set(ref e.MaxLife, Math.Max(e.MaxLife, s.Life), ref changed);
        }

        bool dead = monster ? s.Life == 0 || (s.Status & DeadFlag) != 0 : (s.Status & FallenFlags) != 0;
        if (e.Dead && !dead)
        {
            e.Lives++;
            changed = true;
        }
        Change.Set(ref e.Dead, dead, ref changed);
        Change.Set(ref e.GuildId, monster ? 0 : s.GuildId, ref changed);
        Change.Set(ref e.GuildRank, s.GuildRank, ref changed);
        Change.Set(ref e.Status, s.Status, ref changed);
        if (changed) Version++;
        return e;
    }

    /// <summary>An NPC comes into view or changes; a nameless one is named from the NPC table.</summary>
    public void Spawn(SpawnNpc n)
    {
        var e = Find(n.Id, out bool changed);
        string name = !string.IsNullOrEmpty(n.Name) ? n.Name : NpcCatalog.Name(n.Mesh) ?? "NPC";
        Change.Set(ref e.Kind, EntityKind.Npc, ref changed);
        Change.Set(ref e.Name, name, ref changed);
        Change.Set(ref e.X, n.X, ref changed);
        Change.Set(ref e.Y, n.Y, ref changed);
        Change.Set(ref e.Mesh, n.Mesh, ref changed);
        Change.Set(ref e.NpcType, n.Type, ref changed);
        Change.Set(ref e.Direction, n.Mesh % 10 & 7, ref changed);
        if (changed) Version++;
    }

    /// <summary>A static object (gate, flag, stake) comes into view or changes.</summary>
    public void Spawn(SpawnSob s)
    {
        var e = Find(s.Id, out bool changed);
        string name = string.IsNullOrEmpty(s.Name) || s.Name == "NONE" ? NpcCatalog.Name(s.Mesh) ?? "" : s.Name;
        Change.Set(ref e.Kind, EntityKind.Npc, ref changed);
        Change.Set(ref e.Sob, true, ref changed);
        Change.Set(ref e.SobFlag, s.Flag, ref changed);
        Change.Set(ref e.Name, name, ref changed);
        Change.Set(ref e.X, s.X, ref changed);
        Change.Set(ref e.Y, s.Y, ref changed);
        Change.Set(ref e.Mesh, s.Mesh, ref changed);
        Change.Set(ref e.Direction, s.Mesh % 10 & 7, ref changed);
        Change.Set(ref e.MaxLife, (int)Math.Min(s.MaxLife, int.MaxValue), ref changed);
        Change.Set(ref e.Life, (int)Math.Min(s.Life, int.MaxValue), ref changed);
        Change.Set(ref e.Dead, false, ref changed);
        if (changed) Version++;
    }

    public void Remove(uint id)
    {
        if (Entities.Remove(id)) Version++;
    }

    /// <summary>
    /// One step of another entity; mode 0 walk, 1 run, 9 ride (direction is then a ride code). A
    /// direction outside 0..7 (or a negative ride code) is refused before anything changes.
    /// </summary>
    public void Step(uint id, int direction, byte mode)
    {
        if (mode == RideMode ? direction < 0 : (uint)direction >= 8)
            throw new ArgumentOutOfRangeException(nameof(direction), direction, "not a step direction");
        if (Mover(id) is not { } e) return;
        float now = Clock();
        float gap = now - e.StepAt;
        bool stepped = e.StepAt >= 0;
        e.Galloping = mode == RideMode || (stepped && e.LastStepMode == RideMode && gap < StepGapMax);
        e.LastStepMode = mode;
        e.Running = mode == WalkPacket.Run;
        // Learn the pace half-way toward the observed gap; pauses and bursts teach nothing.
        if (stepped && gap >= StepGapMin && gap < StepGapMax) e.StepSeconds += (gap - e.StepSeconds) * 0.5f;
        e.StepAt = now;
        e.Steps++;
        if (mode == RideMode)
        {
            int code = direction % 24;
            int dx = RideX[code], dy = RideY[code];
            int d = Game.Direction.Toward(dx, dy);
            if (d != -1) e.Direction = d;
            e.X += dx;
            e.Y += dy;
        }
        else
        {
            e.Direction = direction;
            e.X += Game.Direction.DX[direction];
            e.Y += Game.Direction.DY[direction];
        }
        Version++;
    }

    public void Jump(uint id, int x, int y)
    {
        if (Mover(id) is not { } e) return;
        int d = Game.Direction.Toward(x - e.X, y - e.Y);
        if (d == -1) return; // already there: nothing moves
        e.Direction = d;
        e.X = x;
        e.Y = y;
        Version++;
    }

    public void Damage(uint target, uint amount)
    {
        if (!Entities.TryGetValue(target, out var e)) return;
        int next = amount > e.Life ? 0 : (int)(e.Life - amount);
        if (next == e.Life) return;
        e.Life = next;
        Version++;
    }

    public void Heal(uint target, uint amount)
    {
        if (!Entities.TryGetValue(target, out var e) || e.Dead) return;
        long life = (long)e.Life + amount;
        int next = (int)Math.Min(e.MaxLife > 0 ? e.MaxLife : int.MaxValue, life);
        if (next == e.Life) return;
        e.Life = next;
        Version++;
    }

    /// <summary>Marks an entity dead; a static object only drops to a life of 1 and stays.</summary>
    public void Kill(uint target)
    {
        if (!Entities.TryGetValue(target, out var e)) return;
        if (e.Sob)
        {
            if (e.Life <= 1) return;
            e.Life = 1;
        }
        else
        {
            if (e.Dead && e.Life == 0) return;
            e.Life = 0;
            e.Dead = true;
        }
        Version++;
    }

    /// <summary>The nearest entity within the radius (Chebyshev distance); the first met wins ties.</summary>
    public Entity? At(int x, int y, int radius)
    {
        Entity? best = null;
        int bestDist = int.MaxValue;
        foreach (var e in Entities.Values)
        {
            int dist = MapPath.Chebyshev(e.X, e.Y, x, y);
            if (dist <= radius && dist < bestDist)
            {
                best = e;
                bestDist = dist;
            }
        }
        return best;
    }

    public string? GuildName(uint guild) => guild != 0 && GuildNames.TryGetValue(guild, out var name) ? name : null;

    public static string GuildTitle(byte rank) => rank switch
    {
        100 => " - Guild Leader",
        90 => " - Deputy Leader",
        _ => "",
    };

    public static string MapName(uint id) => id switch
    {
        601 => "Offline TG",
        1000 => "Desert City",
        1002 => "Ziva Rovu",
        1004 => "Promotion Center",
        1006 => "Stable",
        1011 => "Castle City",
        1015 => "Bird Island",
        1020 => "Ape City",
        1036 => "Market",
        1037 => "Guild Area",
        1038 => "Guild War",
        1039 => "Training Ground",
        6000 or 6001 => "Jail",
        _ => "Map " + id.ToString(CultureInfo.InvariantCulture),
    };

    private Entity Find(uint id, out bool created)
    {
        created = !Entities.TryGetValue(id, out var e);
        if (created) Entities[id] = e = new Entity { Id = id, Arrival = ++_arrivals };
        return e!;
    }

    private long _arrivals;

    /// <summary>An entity that may move: not the hero, known, and alive unless it is a player (ghosts walk).</summary>
    private Entity? Mover(uint id)
    {
        if (id == HeroId || !Entities.TryGetValue(id, out var e)) return null;
        return e.Dead && e.Kind != EntityKind.Player ? null : e;
    }
}
