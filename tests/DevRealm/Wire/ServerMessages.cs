using System.Text;
using Varnhold.Net.Messages;

using static DevRealm.Wire.WireCodec;

namespace DevRealm.Wire;

/// <summary>
/// The realm's messages in the form it puts on the wire, for the few whose wire layout differs
/// from the client's internal one. Every other message is sent as the client reads it.
/// </summary>
public static class ServerMessages
{
    public const ushort WalkType = 10005;
    public const ushort ActionType = 10010;
    public const ushort SpawnType = 10014;
    public const ushort UpdateType = 10017;

    /// <summary>Internal action numbers that travel under another number.</summary>
    public static ushort ActionToWire(ushort action) => action switch
    {
        130 => 132,
        132 => 135,
        133 => 137,
        137 => 145,
        140 => 148,
        _ => action,
    };

    public static ushort ActionFromWire(ushort action) => action switch
    {
        132 => 130,
        135 => 132,
        137 => 133,
        145 => 137,
        148 => 140,
        _ => action,
    };

    // 10005 (20 bytes): 4 direction, 8 entity id, 12 mode
    public static byte[] Walk(uint uid, byte direction, byte mode)
    {
        var f = Frame(20, WalkType);
        Put(f, 4, direction);
        Put(f, 8, uid);
        Put(f, 12, mode);
        return f;
    }

    // 10010 (32 bytes): 4 uid, 8 data1, 12 timestamp, 16 action, 18 data3, 20 data2
    public static byte[] Action(uint timestamp, uint uid, uint data1, uint data2, ushort data3, ushort action)
    {
        var f = Frame(32, ActionType);
        Put(f, 4, uid);
        Put(f, 8, data1);
        Put(f, 12, timestamp);
        Put(f, 16, ActionToWire(action));
        Put(f, 18, data3);
        Put(f, 20, data2);
        return f;
    }

    // 10014: 136 bytes of fixed fields, then the name list. Dye colours have no wire field.
    public static byte[] Spawn(SpawnEntity e)
    {
        var name = List(e.Name);
        var f = Frame(136 + name.Length, SpawnType);
        Put(f, 4, e.Lookface);
        Put(f, 8, e.Id);
        Put(f, 12, (e.GuildId & 0xFFFFFF) | (uint)e.GuildRank << 24);
        Put(f, 16, e.Status);
        Put(f, 24, e.Helmet);
        Put(f, 28, e.Garment);
        Put(f, 32, e.Armor);
        Put(f, 36, e.WeaponL);
        Put(f, 40, e.WeaponR);
        Put(f, 44, e.SteedType);
        Put(f, 52, e.Life);
        Put(f, 54, e.Level);
        Put(f, 56, e.Hair);
        Put(f, 58, e.X);
        Put(f, 60, e.Y);
        Put(f, 62, e.Direction);
        Put(f, 68, e.Reborn);
        Put(f, 88, e.Nobility);
        Put(f, 102, e.SteedPlus);
        Put(f, 108, SteedColor(e.SteedColor));
        name.CopyTo(f, 136);
        return f;
    }

    /// <summary>10017: the internal keys 9..30 travel one lower; key 8 has no wire form.</summary>
    public static byte[] Update(uint uid, IReadOnlyList<StatUpdate> records)
    {
        var f = Frame(12 + 12 * records.Count, UpdateType);
        Put(f, 4, uid);
        Put(f, 8, (uint)records.Count);
        for (int i = 0; i < records.Count; i++)
        {
            uint key = records[i].Type;
            if (key == 8) throw new ArgumentException("Attribute key 8 cannot be sent");
            Put(f, 12 + 12 * i, key is >= 9 and <= 30 ? key - 1 : key);
            Put(f, 16 + 12 * i, records[i].Value);
        }
        return f;
    }

    /// <summary>1006 as the realm sends it: 16 more bytes before the string count at 87.</summary>
    public static byte[] Hero(HeroInfo h, params string[] strings)
    {
        var list = List(strings.Length > 0 ? strings : [h.Name, h.Spouse]);
        var f = Frame(87 + list.Length, 1006);
        Put(f, 4, h.Id);
        Put(f, 8, h.Lookface);
        Put(f, 12, h.Hair);
        Put(f, 14, h.Money);
        Put(f, 18, h.TarvicPoints);
        Put(f, 22, h.Experience);
        Put(f, 50, h.Strength);
        Put(f, 52, h.Agility);
        Put(f, 54, h.Vitality);
        Put(f, 56, h.Spirit);
        Put(f, 58, h.ExtraStats);
        Put(f, 60, (ushort)h.Life);
        Put(f, 62, (ushort)h.Mana);
        Put(f, 64, (ushort)h.PkPoints);
        Put(f, 66, h.Level);
        Put(f, 67, h.Class);
        Put(f, 69, h.Reborn);
        // 71..86 carry fields the client has no use for; fill them so a missed drop shows.
        for (int i = 71; i < 87; i++) f[i] = 0xA5;
        list.CopyTo(f, 87);
        return f;
    }

    /// <summary>
    /// 1008 as the realm sends it (48 bytes): the enchant level at 31, and for item type 300000
    /// the steed colour at 20 in wire byte order instead of at 32.
    /// </summary>
    public static byte[] ItemInfo(ItemInfoPacket p)
    {
        var f = Frame(48, 1008);
        Put(f, 4, p.Uid);
        Put(f, 8, p.ItemType);
        Put(f, 12, p.Durability);
        Put(f, 14, p.MaxDurability);
        Put(f, 16, p.Action);
        Put(f, 18, p.Location);
        if (p.ItemType is >= 201000 and <= 202999) Put(f, 20, p.SocketProgress);
        Put(f, 24, p.Gem1);
        Put(f, 25, p.Gem2);
        Put(f, 28, p.Plus);
        Put(f, 29, p.Bless);
        Put(f, 31, p.Enchant);
        if (p.ItemType == 300000) Put(f, 20, SteedColor(p.SteedColor));
        else if (p.ItemType is >= 300000 and <= 300999) Put(f, 32, p.SteedColor);
        Put(f, 38, (ushort)((p.Locked ? 1 : 0) | (p.UnlockPending ? 2 : 0)));
        Put(f, 40, p.Color);
        Put(f, 44, p.CompositionProgress);
        return f;
    }

    /// <summary>1022 as the realm sends it (32 bytes): magic attack travels as 24, shooting as 28.</summary>
    public static byte[] Interact(InteractPacket p)
    {
        var f = Frame(32, 1022);
        Put(f, 4, p.Timestamp);
        Put(f, 8, p.Attacker);
        Put(f, 12, p.Target);
        Put(f, 16, p.X);
        Put(f, 18, p.Y);
        Put(f, 20, InteractToWire((uint)p.Action));
        Put(f, 24, p.Value);
        return f;
    }

    public static uint InteractToWire(uint action) => action switch { 21 => 24, 25 => 28, _ => action };

    public static uint InteractFromWire(uint action) => action switch { 24 => 21, 28 => 25, _ => action };

    /// <summary>2064 list page as the realm sends it: 12 more bytes before the rows at 28.</summary>
    public static byte[] NobilityList(int page, int pages, params string[] rows)
    {
        var list = List(rows);
        var f = Frame(28 + list.Length, 2064);
        Put(f, 4, 2u);
        Put(f, 8, (ushort)page);
        Put(f, 10, (ushort)pages);
        for (int i = 16; i < 28; i++) f[i] = 0xA5;
        list.CopyTo(f, 28);
        return f;
    }

    /// <summary>2064 rank record as the realm sends it; <paramref name="line"/> is "name donation medal rank".</summary>
    public static byte[] NobilityInfo(string line)
    {
        var list = List(line);
        var f = Frame(28 + list.Length, 2064);
        Put(f, 4, 3u);
        for (int i = 16; i < 28; i++) f[i] = 0xA5;
        list.CopyTo(f, 28);
        return f;
    }

    // 1101 (20 bytes): 4 uid, 8 type, 12 x, 14 y, 16 colour, 18 action (1 create, 2 delete)
    public static byte[] GroundItem(uint uid, uint type, int x, int y, byte colour, ushort action)
    {
        var f = Frame(20, 1101);
        Put(f, 4, uid);
        Put(f, 8, type);
        Put(f, 12, (ushort)x);
        Put(f, 14, (ushort)y);
        Put(f, 16, colour);
        Put(f, 18, action);
        return f;
    }

    // 1103 (12 bytes): 4 experience, 8 skill, 10 level
    public static byte[] Skill(ushort id, ushort level, uint experience)
    {
        var f = Frame(12, 1103);
        Put(f, 4, experience);
        Put(f, 8, id);
        Put(f, 10, level);
        return f;
    }

    // 1105: 4 caster, 8 data, 12 skill, 14 level, 16 target count, then per target 12 bytes (id, value, 4 zero)
    public static byte[] SkillEffect(uint caster, uint data, ushort skill, ushort level, IReadOnlyList<(uint Target, uint Value)> targets)
    {
        var f = Frame(20 + 12 * targets.Count, 1105);
        Put(f, 4, caster);
        Put(f, 8, data);
        Put(f, 12, skill);
        Put(f, 14, level);
        Put(f, 16, (uint)targets.Count);
        for (int i = 0; i < targets.Count; i++)
        {
            Put(f, 20 + 12 * i, targets[i].Target);
            Put(f, 24 + 12 * i, targets[i].Value);
        }
        return f;
    }

    // 2030: 4 id, 8 x, 10 y, 12 mesh, 14 type, 16 zero, 18 name list
    public static byte[] Npc(uint id, int x, int y, ushort mesh, ushort type, string name)
    {
        var names = List(name);
        var f = Frame(18 + names.Length, 2030);
        Put(f, 4, id);
        Put(f, 8, (ushort)x);
        Put(f, 10, (ushort)y);
        Put(f, 12, mesh);
        Put(f, 14, type);
        names.CopyTo(f, 18);
        return f;
    }

    // 2032: 4 npc, 8 id, 10 linkback, 11 action (1 text, 2 option, 100 finish), 12 string list
    public static byte[] NpcDialog(uint npc, byte linkback, byte action, params string[] strings)
    {
        var list = List(strings);
        var f = Frame(12 + list.Length, 2032);
        Put(f, 4, npc);
        Put(f, 10, linkback);
        Put(f, 11, action);
        list.CopyTo(f, 12);
        return f;
    }

    // 1009 (24 bytes): 4 uid, 8 id, 12 action, 16 timestamp, 20 amount
    public static byte[] ItemAction(uint uid, uint id, uint action, uint timestamp = 0)
    {
        var f = Frame(24, 1009);
        Put(f, 4, uid);
        Put(f, 8, id);
        Put(f, 12, action);
        Put(f, 16, timestamp);
        return f;
    }
    // 1004: a talk line with the speaker's look, as another player's line reaches a client
    public static byte[] Talk(ChatType channel, string speaker, string hearer, string words, uint speakerLook = 0)
    {
        var w = new PacketWriter();
        w.Write((ushort)0);
        w.Write((ushort)1004);
        TalkWriter.Write(w, speaker, words, channel, hearer, 0);
        w.PatchUInt16(0, (ushort)w.Length);
        var f = w.ToArray();
        Put(f, 20, speakerLook);
        return f;
    }

    // 1106: 4 guild, 8 donation, 12 fund, 16 members, 20 rank, 21 leader (16 bytes)
    public static byte[] GuildAttr(uint guild, uint donation, uint fund, uint members, byte rank, string leader)
    {
        var f = Frame(37, 1106);
        Put(f, 4, guild);
        Put(f, 8, donation);
        Put(f, 12, fund);
        Put(f, 16, members);
        f[20] = rank;
        System.Text.Encoding.ASCII.GetBytes(leader.Length > 15 ? leader[..15] : leader).CopyTo(f, 21);
        return f;
    }

    // 2044 (12 bytes): 4 type, 8 minutes
    public static byte[] OfflineTG(ushort type, uint minutes)
    {
        var f = Frame(12, 2044);
        Put(f, 4, type);
        Put(f, 8, minutes);
        return f;
    }

    // 1023 (20): 4 code, 8 uid, 12 zero
    public static byte[] Team(byte code, uint uid)
    {
        var f = Frame(20, 1023);
        Put(f, 4, (uint)code);
        Put(f, 8, uid);
        return f;
    }

    // 1026 (36): 4 removed, 8 name (16), 24 id, 28 mesh, 32 max life, 34 life
    public static byte[] TeamMember(uint id, string name, uint mesh, bool removed = false)
    {
        var f = Frame(36, 1026);
        f[4] = removed ? (byte)1 : (byte)0;
        Encoding.ASCII.GetBytes(name).AsSpan(0, Math.Min(15, name.Length)).CopyTo(f.AsSpan(8));
        Put(f, 24, id);
        Put(f, 28, mesh);
        Put(f, 32, (ushort)100);
        Put(f, 34, (ushort)100);
        return f;
    }

    // 2045 (12): 4 action 2 (the answer to the switch), 8 on
    public static byte[] TeamLeader(bool on)
    {
        var f = Frame(12, 2045);
        Put(f, 4, (ushort)2);
        f[8] = on ? (byte)1 : (byte)0;
        return f;
    }

    // 1019 (48): 4 id, 8 action, 9 online, 20 name (16)
    public static byte[] Associate(uint id, byte action, bool online, string name)
    {
        var f = Frame(48, 1019);
        Put(f, 4, id);
        f[8] = action;
        f[9] = online ? (byte)1 : (byte)0;
        Encoding.ASCII.GetBytes(name).AsSpan(0, Math.Min(15, name.Length)).CopyTo(f.AsSpan(20));
        return f;
    }

    // 1056 (20): 4 value, 8 code, 12 zero
    public static byte[] Trade(uint value, byte code)
    {
        var f = Frame(20, 1056);
        Put(f, 4, value);
        Put(f, 8, (uint)code);
        return f;
    }

    // 2046 (32): 4 id, 8 action, 9 online, 10 minutes, 16 name (16)
    public static byte[] Partner(uint id, byte action, string name)
    {
        var f = Frame(32, 2046);
        Put(f, 4, id);
        f[8] = action;
        f[9] = 1;
        Encoding.ASCII.GetBytes(name).AsSpan(0, Math.Min(15, name.Length)).CopyTo(f.AsSpan(16));
        return f;
    }

    // 2065 (24): 4 action, 8 the other's id, 20 name list
    public static byte[] MentorOffer(byte action, uint id, string name)
    {
        var names = List(name);
        var f = Frame(20 + names.Length, 2065);
        f[4] = action;
        Put(f, 8, id);
        names.CopyTo(f, 20);
        return f;
    }

    public static byte[] MentorRefresh()
    {
        var f = Frame(24, 2065);
        f[4] = 7;
        return f;
    }

    // 2066: 4 kind, 12 id, 20 shared power, 32 level, 33 class, 48 online, 68 name list (a mentor's name second)
    public static byte[] MentorRecord(byte kind, uint id, params string[] names)
    {
        var list = List(names);
        var f = Frame(68 + list.Length, 2066);
        f[4] = kind;
        Put(f, 12, id);
        Put(f, 20, 1500u);
        f[32] = 60;
        f[33] = 100;
        f[48] = 1;
        list.CopyTo(f, 68);
        return f;
    }

    // 1107: 4 action, 8 id; a bulletin (27) also carries a string list at 24
    public static byte[] Guild(uint action, uint id, string? text = null)
    {
        var list = text == null ? [] : List(text);
        var f = Frame(text == null ? 12 : 24 + list.Length, 1107);
        Put(f, 4, action);
        Put(f, 8, id);
        if (text != null) list.CopyTo(f, 24);
        return f;
    }

    // 1015: 4 uid, 8 type, 9 string list
    public static byte[] Strings(uint uid, byte type, string text)
    {
        var list = List(text);
        var f = Frame(9 + list.Length, 1015);
        Put(f, 4, uid);
        f[8] = type;
        list.CopyTo(f, 9);
        return f;
    }

    // 65001 snapshot (40): 6 flags (services on, membership active), 16 tier, 20 loot mode, 24 Meteors, 32 DragonBalls
    public static byte[] VipSnapshot(ushort flags, uint tier, uint loot, ulong meteors, ulong balls)
    {
        var f = Frame(40, 65001);
        Put(f, 6, flags);
        Put(f, 16, tier);
        Put(f, 20, loot);
        Put(f, 24, meteors);
        Put(f, 32, balls);
        return f;
    }

    // 2067 (36): 4 kind 4, 24 experience, 32 super gems, 34 milestones
    public static byte[] MentorPrize(uint experience, ushort gems, ushort milestones)
    {
        var f = Frame(36, 2067);
        f[4] = 4;
        Put(f, 24, experience);
        Put(f, 32, gems);
        Put(f, 34, milestones);
        return f;
    }

    // 2064 (16): 4 kind 4, 8 what the asked rank needs
    public static byte[] NobilityRemaining(uint needed)
    {
        var f = Frame(16, 2064);
        f[4] = (byte)NobilityPacket.QueryRemaining;
        Put(f, 8, needed);
        return f;
    }
}
