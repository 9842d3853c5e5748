namespace Varnhold.Net.Messages;

/// <summary>
/// Message-type numbers used by every sender and by the message dispatch: each number is written
/// here once; the constants other classes carry under their own names are these values.
/// </summary>
public static class Msg
{
    public const ushort Register = 1001;
    public const ushort Talk = 1004;
    public const ushort Walk = 1005;
    public const ushort Hero = 1006;
    public const ushort ItemInfo = 1008;
    public const ushort ItemAction = 1009;
    public const ushort Action = 1010;
    public const ushort SpawnEntity = 1014;
    public const ushort Strings = 1015;
    public const ushort Update = 1017;
    public const ushort Associate = 1019;
    public const ushort Interact = 1022;
    public const ushort Team = 1023;
    public const ushort AssignAttributes = 1024;
    public const ushort Proficiency = 1025;
    public const ushort TeamMember = 1026;
    public const ushort SocketGem = 1027;
    /// <summary>The vigor value (kind byte 2 at offset 4, u32 vigor at offset 8), read by the world controller.</summary>
    public const ushort Vigor = 1033;
    /// <summary>The account request, to the account server.</summary>
    public const ushort Account = 1051;
    public const ushort Connect = 1052;
    /// <summary>The account server's answer.</summary>
    public const ushort AuthResponse = 1055;
    public const ushort Trade = 1056;
    /// <summary>The account request of this patch level, to the account server.</summary>
    public const ushort AccountOstra = 1086;
    public const ushort GroundItem = 1101;
    public const ushort Warehouse = 1102;
    public const ushort Skill = 1103;
    public const ushort SkillEffect = 1105;
    public const ushort GuildAttr = 1106;
    public const ushort Guild = 1107;
    public const ushort VendorItem = 1108;
    public const ushort SpawnSob = 1109;
    public const ushort SpawnNpc = 2030;
    public const ushort Npc = 2031;
    public const ushort NpcDialog = 2032;
    public const ushort Compose = 2036;
    public const ushort OfflineTG = 2044;
    public const ushort TeamLeader = 2045;
    public const ushort TradePartner = 2046;
    public const ushort ItemLock = 2048;
    public const ushort Broadcast = 2050;
    public const ushort Nobility = 2064;
    public const ushort MentorAction = 2065;
    public const ushort MentorInfo = 2066;
    public const ushort MentorPrize = 2067;
    /// <summary>The realm's VIP-service messages, both directions.</summary>
    public const ushort Vip = 65001;
}
