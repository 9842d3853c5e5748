/*
 * Plays the other side of a hero's social dealings, so that one client can trade, team up or run a
 * guild with no second player. Frames enter through SocietyFrame, which decodes them by type and
 * hands them to one handler per subject; general actions, slash commands and team requests have
 * their own entries. Handlers change the hero's Bond, or its GuildRoom found through _guilds and
 * _rooms, and answer through h.Send. An accepted trade waits for StepSociety. The public methods
 * take _gate themselves, while the private ones take no lock and rely on their caller holding it.
 */
using System.Globalization;
using DevRealm.Wire;
using Varnhold.Net.Messages;

namespace DevRealm.Living;

// The society of the living world: Sela, a player of the realm's own who answers and makes team,
// friend, trade, mentorship and trade-partner requests; the heroes' guilds with a bulletin,
// donations, allies and enemies; the nobility ladder; the arena and event commands; an avatar
// master; the VIP services with their snapshot. Everything answers at once under the world's lock
// but the trade, which Sela closes a moment after both sides accepted.
public sealed partial class LivingWorld
{
    public const uint SelaId = 1000300, GrimId = 1000310, AvatarMasterId = 1008;
    public const string SelaName = "Sela", GrimName = "Grim", AvatarMasterName = "Avatar Master";
    /// <summary>
    /// Sela's side of a trade: the silver and KVs are shown when the table opens and paid out in
    /// CloseTrade, so both places must keep reading these constants.
    /// </summary>
    public const uint SelaLook = 2030001, SelaTradeItem = 150009, SelaSilver = 5000, SelaKvs = 20;
    public const byte SocietyLevel = 80;
    public const uint SocietyMoney = 10_000_000, SocietyKvs = 400;

    /// <summary>A level-80 hero's life at the least: the birds by the start cannot end a visit to Sela in a minute.</summary>
    public const int SocietyLife = 5000;
    /// <summary>
    /// The refusal text in SocietyAction spells out 500, so a new price needs a new text there too.
    /// </summary>
    public const ushort FaceCost = 500;
    /// <summary>
    /// Seconds added to the world's clock when the hero accepts: accepted at 10.0, the trade is due
    /// at 10.5 and closes on the first step at or after that.
    /// </summary>
    public const double TradeCloses = 0.5;
    public const uint SocietyGuildId = 9;
    public const string SocietyGuildName = "Lions";

    /// <summary>The other heroes on the nobility ladder: name, look, donation.</summary>
    private static readonly (string Name, uint Look, long Donated)[] Nobles = [("Leo", 90003, 12_000_000), (SelaName, SelaLook, 9_000_000), ("Tom", 110005, 4_000_000)];

    /// <summary>What each rank needs in all, by medal.</summary>
    private static readonly Dictionary<int, long> RankNeeds = new() { [1] = 3_000_000, [3] = 5_000_000, [5] = 8_000_000, [7] = 15_000_000, [9] = 30_000_000, [12] = 60_000_000 };

    private static readonly (int X, int Y) SelaCell = (24, 21), AvatarCell = (21, 24);

    /// <summary>
    /// While this is false, entry, sight, frames, actions and commands of the society return at
    /// once. FoundGuild and OnTeam do not look at it.
    /// </summary>
    private bool _society;
    /// <summary>
    /// Keyed by hero id and filled on first need by BondFor, so a hero without dealings may have no
    /// entry yet.
    /// </summary>
    private readonly Dictionary<uint, Bond> _bonds = [];
    /// <summary>
    /// Keyed by guild id. A hero's room is found in two steps, hero id to guild id in _guilds and
    /// guild id to room here, and both entries must exist.
    /// </summary>
    private readonly Dictionary<uint, GuildRoom> _rooms = [];
    private readonly List<string> _dealt = [];
    /// <summary>
    /// One counter numbers both allies and enemies named by heroes, because the request brings a
    /// name and no id. It starts above the 4001 and 4002 that FoundRoom hands out, so the ids do
    /// not collide.
    /// </summary>
    private uint _nextGuild = 5001;

    /// <summary>What the realm knows of one hero's dealings.</summary>
    private sealed class Bond
    {
        public bool InTeam, Leader;
        /// <summary>
        /// Leader first: the hero after creating a team, Sela after the hero joins hers.
        /// </summary>
        public readonly List<uint> Team = [];
        public readonly HashSet<uint> Friends = [], Partners = [], Apprentices = [];
        /// <summary>
        /// Zero means no mentor; otherwise it is Sela's id.
        /// </summary>
        public uint Mentor;
        public TradeTable? Trade;
        /// <summary>
        /// Loot holds 0 to 6, taken from VIP actions 20 to 26.
        /// </summary>
        public uint Tier = 4, Loot = 1;
        public ulong Meteors = 12, Balls = 3;
        /// <summary>
        /// Silver worth given to the nobility ladder. Guild donations are counted apart, in
        /// GuildRoom.Donations.
        /// </summary>
        public long Donated;
        public uint ClaimExperience = 900;
        public ushort ClaimGems = 2, ClaimMilestones = 150;
        /// <summary>
        /// Requests turned down without an answer to the client, kept as "locked" or "partner" with
        /// the uid, so that a test can see them through BondOf.
        /// </summary>
        public readonly List<string> Refusals = [];
    }

    /// <summary>
    /// One open trade, seen from the hero's side. It holds what the hero has put up; nothing leaves
    /// the hero until CloseTrade, so dropping the table is enough to cancel.
    /// </summary>
    private sealed class TradeTable(uint partner)
    {
        public readonly uint Partner = partner;
        public readonly List<uint> Offered = [];
        public uint Money, Kvs;
        /// <summary>
        /// The time the trade is due, or -1 while the hero has not accepted. Each change to the
        /// offer sets it back to -1, so an acceptance counts just for the table as it stood.
        /// </summary>
        public double ClosesAt = -1;
    }

    private sealed class GuildRoom(uint id, string name, string leader)
    {
        public readonly uint Id = id;
        /// <summary>
        /// Leader is a hero's name, not an id: leadership is decided by comparing it with h.Name.
        /// </summary>
        public readonly string Name = name, Leader = leader;
        public uint Fund = 200_000, Members = 12;
        public string Bulletin = "Hunt at the east Meadow on Sunday.";
        public readonly Dictionary<uint, string> Allies = [], Enemies = [];
        /// <summary>
        /// Hero id to the sum that hero has given; Fund holds the whole guild's money.
        /// </summary>
        public readonly Dictionary<uint, uint> Donations = [];
    }

    /// <summary>Opens the society: Sela and the avatar master stand near the start, and heroes entering from now on are level 80, rich and lead the Lions.</summary>
    public void OpenSociety()
    {
        lock (_gate) _society = true;
    }

    /// <summary>Gives the hero a guild it leads, with a bulletin, one ally and one enemy; its client learns it at once.</summary>
    public void FoundGuild(uint heroId, uint guildId, string name)
    {
        // FoundRoom takes no lock, so it is held here. An id the world does not know is ignored.
        lock (_gate)
            if (_heroes.TryGetValue(heroId, out var h)) FoundRoom(h, guildId, name);
    }

    /// <summary>
    /// Stores the room and the membership before telling the client. With no connection the state
    /// is still kept, and the client can ask for it later with QueryAttributes.
    /// </summary>
    private void FoundRoom(Walker h, uint guildId, string name)
    {
        var room = new GuildRoom(guildId, name, h.Name);
        room.Allies[4001] = "Wolves";
        room.Enemies[4002] = "Crows";
        _rooms[guildId] = room;
        _guilds[h.Id] = (guildId, name);
        if (h.Send != null) SendGuildState(h, room);
    }

    // ---- what tests read and do ----

    public sealed record BondView(bool InTeam, bool Leader, IReadOnlyList<uint> Team, IReadOnlyList<uint> Friends, IReadOnlyList<uint> Partners, uint Mentor,
        IReadOnlyList<uint> Apprentices, bool Trading, uint Tier, uint Loot, long Donated, IReadOnlyList<string> Refusals);

    /// <summary>
    /// The lists are copied while the lock is held, so the caller can read the view as the world
    /// moves on. Null means the hero has no bond yet.
    /// </summary>
    public BondView? BondOf(uint heroId)
    {
        lock (_gate)
            return _bonds.TryGetValue(heroId, out var b)
                ? new BondView(b.InTeam, b.Leader, [.. b.Team], [.. b.Friends], [.. b.Partners], b.Mentor, [.. b.Apprentices], b.Trade != null, b.Tier, b.Loot,
                    b.Donated, [.. b.Refusals])
                : null;
    }

    public sealed record GuildView(uint Fund, uint Donation, string Bulletin, IReadOnlyList<string> Allies, IReadOnlyList<string> Enemies);

    /// <summary>
    /// Null unless the hero has a guild and that guild has a room. Donation is the hero's own sum,
    /// zero when it has given nothing.
    /// </summary>
    public GuildView? GuildOf(uint heroId)
    {
        lock (_gate)
            return _guilds.TryGetValue(heroId, out var g) && _rooms.TryGetValue(g.Id, out var r)
                ? new GuildView(r.Fund, r.Donations.GetValueOrDefault(heroId), r.Bulletin, [.. r.Allies.Values], [.. r.Enemies.Values])
                : null;
    }

    /// <summary>What the society carried out, in order ("trade done", "face 5", ...).</summary>
    public IReadOnlyList<string> Dealt
    {
        // A copy, so deals made later do not show in a list already taken; read the property again
        // to see them.
        get { lock (_gate) return [.. _dealt]; }
    }

    /// <summary>What Sela can ask the hero; whispering her one of them makes her ask it.</summary>
    public static readonly IReadOnlyList<string> SelaRequests = ["team", "join", "friend", "trade", "mentor", "apprentice", "partner"];

    /// <summary>Sela asks the hero something: "team" (an invitation), "join" (to join the hero's team), "friend", "trade", "mentor" (to mentor the hero), "apprentice", "partner".</summary>
    public void SelaAsks(uint heroId, string what)
    {
        lock (_gate)
        {
            // An unknown or unconnected hero ends the call before the word is looked at, so a
            // wrong word throws only for a connected hero.
            if (!_heroes.TryGetValue(heroId, out var h) || h.Send == null) return;
            // This sends the question and records nothing. The bond changes when the client's
            // answer arrives at OnTeam, OnAssociate, OnTrade, OnMentor or OnPartner.
            h.Send(what switch
            {
                "team" => ServerMessages.Team(TeamPacket.RequestInvite, SelaId),
                "join" => ServerMessages.Team(TeamPacket.RequestJoin, SelaId),
                "friend" => ServerMessages.Associate(SelaId, AssociatePacket.RequestFriend, true, SelaName),
                "trade" => ServerMessages.Trade(SelaId, 1),
                "mentor" => ServerMessages.MentorOffer(9, SelaId, SelaName),
                "apprentice" => ServerMessages.MentorOffer(8, SelaId, SelaName),
                "partner" => ServerMessages.Partner(SelaId, 0, SelaName),
                _ => throw new ArgumentException("Sela asks no " + what, nameof(what)),
            });
        }
    }

    // ---- entry, sight and time ----

    private Bond BondFor(Walker h) => _bonds.TryGetValue(h.Id, out var b) ? b : _bonds[h.Id] = new Bond();

    /// <summary>A hero entering the society: level 80, with the life of that level and wealth to donate and trade.</summary>
    private void WelcomeToSociety(Walker h)
    {
        if (!_society) return;
        // Called for its side effect: from here on BondOf gives a view instead of null, even
        // before any dealing.
        BondFor(h);
        // Every hero leads a guild of its own here, with a bulletin, an ally and an enemy.
        if (!_guilds.ContainsKey(h.Id)) FoundRoom(h, SocietyGuildId, SocietyGuildName);
        // Raises but does not lower: a level 40 hero becomes 80, a level 95 hero stays 95. Money
        // and KVs below are set outright, whatever the hero had.
        h.Level = Math.Max(h.Level, SocietyLevel);
        h.Money = SocietyMoney;
        h.Kvs = SocietyKvs;
        // At least that life: a world made with more (the command tables' heroes) keeps it.
        h.Life = h.MaxLife = Math.Max(h.MaxLife, SocietyLife);
        // Only the wealth goes out here; level and life follow from SocietyStanding, which is
        // shared with returning heroes.
        h.Send!(Update(h.Id, (UpdatePacket.Money, h.Money), (UpdatePacket.KV, h.Kvs)));
        SocietyStanding(h);
    }

    /// <summary>The society's level and the hero's life, told again to a hero that comes back (its account's record says otherwise).</summary>
    private void SocietyStanding(Walker h)
    {
        if (!_society) return;
        h.Send!(Update(h.Id, (UpdatePacket.Level, h.Level), (UpdatePacket.MaxLife, (ulong)h.MaxLife), (UpdatePacket.Life, (ulong)h.Life)));
    }

    private void SeeSociety(Walker h)
    {
        if (!_society) return;
        // The armour and weapon types are written again in SocietyAction's answer to a look at her
        // gear, so change both together.
        See(h, SelaId, 1002, SelaCell.X, SelaCell.Y, () => ServerMessages.Spawn(new SpawnEntity
        {
            Id = SelaId, Name = SelaName, Lookface = SelaLook, Life = 100, Level = 60, X = (ushort)SelaCell.X, Y = (ushort)SelaCell.Y,
            Armor = 130005, WeaponR = 410005,
        }), true);
        See(h, AvatarMasterId, 1002, AvatarCell.X, AvatarCell.Y, () => ServerMessages.Npc(AvatarMasterId, AvatarCell.X, AvatarCell.Y, 1150, 5, AvatarMasterName), false);
    }

    /// <summary>Sela closes a trade a moment after both sides accepted.</summary>
    private void StepSociety()
    {
        // ClosesAt below zero is an unaccepted table and is passed over. When the hero is gone or
        // has no connection the trade stays due and closes on a later step; CloseTrade clears the
        // table, so it cannot close twice.
        foreach (var (id, b) in _bonds)
            if (b.Trade is { ClosesAt: >= 0 } t && _now >= t.ClosesAt && _heroes.TryGetValue(id, out var h) && h.Send != null) CloseTrade(h, b, t);
    }

    // ---- frames ----

    /// <summary>The society's frames; true when taken.</summary>
    private bool SocietyFrame(Walker h, ushort type, byte[] frame)
    {
        if (!_society) return false;
        switch (type)
        {
            case 1056: OnTrade(h, ClientMessages.DecodeTrade(frame)); return true;
            case 2045:
                h.Send!(ServerMessages.TeamLeader(ClientMessages.DecodeTeamLeader(frame).On));
                return true;
            case 1019: OnAssociate(h, ClientMessages.DecodeAssociate(frame)); return true;
            case 2046: OnPartner(h, ClientMessages.DecodePartner(frame)); return true;
            case 2048: OnLock(h, ClientMessages.DecodeLock(frame)); return true;
            case 2065: OnMentor(h, ClientMessages.DecodeMentor(frame)); return true;
            case 2066: OnReadMentor(h, ClientMessages.DecodeReadMentor(frame)); return true;
            case 2067: OnPrize(h, ClientMessages.DecodePrize(frame)); return true;
            case 2064: OnNobility(h, ClientMessages.DecodeNobility(frame)); return true;
            case 65001: OnVip(h, ClientMessages.DecodeVip(frame)); return true;
            // The one handler that may decline a frame: its false is passed on, and the guild
            // request stays untaken.
            case 1107: return OnGuild(h, ClientMessages.DecodeGuild(frame));
            // Other NPC ids fail the guard and end in the default, so their frames are left to the
            // caller. The same holds for item actions other than the repair below.
            case 2031 when ClientMessages.DecodeNpcActivate(frame).Npc == 12:
                // The VIP warehouse: the realm opens the warehouse window at once.
                h.Send!(Act(h.Id, 4, 0, DataAction.OpenWindow));
                return true;
            // The uid field must carry the hero's own id, not an item's, for this to mean all worn
            // gear.
            case 1009 when ClientMessages.DecodeItemAction(frame) is { Type: 15 } repair && repair.Uid == h.Id:
                RemoteRepair(h);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The society's general actions: the friends list on login, a new face, Sela's gear to a look at her.</summary>
    private void SocietyAction(Walker h, ClientMessages.Action a)
    {
        if (!_society) return;
        var b = BondFor(h);
        // OnAction calls this before its own switch on the same action and is not told what was
        // handled here, so a kind added to both would be answered twice.
        switch ((DataAction)a.Type)
        {
            case DataAction.ConfirmFriends:
                // Sela's name fits each entry because OnAssociate adds no id but hers; another
                // friend would need a name looked up by id.
                foreach (var f in b.Friends) h.Send!(ServerMessages.Associate(f, AssociatePacket.AddFriend, true, SelaName));
                // Grim is kept in no bond: he is sent with each request for the list.
                h.Send!(ServerMessages.Associate(GrimId, AssociatePacket.AddEnemy, false, GrimName));
                break;
            case DataAction.ChangeFace:
                // The hero must own more than the price: 500 silver is refused, 501 is enough and
                // leaves 1.
                if (h.Money <= FaceCost)
                {
                    Tell(h, "You need more than 500 silver to change your avatar.");
                    break;
                }
                h.Money -= FaceCost;
                // The face replaces everything above the last four digits and the rest of the look
                // stays. Face 12 on look 110005 gives 12 * 10000 + 5 = 120005.
                uint look = a.Data1 * 10000 + h.Look % 10000;
                h.Look = look;
                _dealt.Add("face " + a.Data1.ToString(CultureInfo.InvariantCulture));
                h.Send!(Update(h.Id, (UpdatePacket.Lookface, look), (UpdatePacket.Money, h.Money)));
                break;
            case DataAction.ObserveEquipment when a.Data1 == SelaId:
                // What she is drawn wearing: the armour and the blade of her spawn.
                foreach (var (type, slot) in new (uint, byte)[] { (130005, 3), (410005, 4) })
                    h.Send!(ServerMessages.ItemInfo(new ItemInfoPacket
                    {
                        Uid = SelaId, ItemType = type, Location = slot, Action = ItemInfoPacket.OtherPlayerEquipment, Durability = 100, MaxDurability = 100,
                    }));
                break;
        }
    }

    /// <summary>The arena and event commands answer in the realm's system lines.</summary>
    private bool SocietyCommand(Walker h, string command)
    {
        if (!_society) return false;
        // The command must match as a whole, in lower case. The answers are fixed lines, and
        // joining or leaving stores nothing. An unknown command yields no lines and so false,
        // which leaves it to the caller.
        string[] lines = command switch
        {
            "/classpk" => ["Class PK: Trojans fight at 20:00.", "Entries close at 19:55.", "Last champion: Leo"],
            "/classpk join" => ["You joined the Class PK. Be at the arena by 20:00."],
            "/classpk leave" => ["You left the Class PK."],
            "/classpk claim" => ["No Class PK prize to claim."],
            "/classpk champions" => ["Champions: Leo (Trojan), Sela (Taoist), Tom (Archer)"],
            "/weeklypk" => ["Weekly PK: Saturday at 21:00 in the Training Ground."],
            _ => [],
        };
        foreach (var line in lines) h.Send!(Talk(line, h.Name));
        return lines.Length > 0;
    }

    // ---- team ----




    private void OnTeam(Walker h, ClientMessages.Team t)
    {
        var b = BondFor(h);
        switch ((byte)t.Type)
        {
            case TeamPacket.Create:
                b.InTeam = b.Leader = true;
                b.Team.Clear();
                b.Team.Add(h.Id);
                h.Send!(ServerMessages.Team(TeamPacket.Create, h.Id));
                break;
            // Covers the hero inviting Sela and the hero accepting her wish to join. She agrees at
            // once, but only to a leader; the check keeps her from being listed twice when asked
            // again.
            case TeamPacket.RequestInvite when t.Uid == SelaId && b.Leader:
            case TeamPacket.AcceptJoin when t.Uid == SelaId && b.Leader:
                if (!b.Team.Contains(SelaId)) b.Team.Add(SelaId);
                h.Send!(ServerMessages.TeamMember(SelaId, SelaName, SelaLook));
                _dealt.Add("Sela joins the team");
                break;
            // Covers asking to join Sela and accepting her invitation. Whatever team the hero had
            // is dropped, and the client gets one member message for each of the two.
            case TeamPacket.RequestJoin when t.Uid == SelaId:
            case TeamPacket.AcceptInvite when t.Uid == SelaId:
                b.InTeam = true;
                b.Leader = false;
                b.Team.Clear();
                b.Team.AddRange([SelaId, h.Id]);
                h.Send!(ServerMessages.TeamMember(SelaId, SelaName, SelaLook));
                h.Send!(ServerMessages.TeamMember(h.Id, h.Name, h.Look));
                _dealt.Add("the hero joins Sela's team");
                break;
            // Both end the team, whether or not the hero led it. The type is echoed so that the
            // client gets the answer to what it asked.
            case TeamPacket.Leave:
            case TeamPacket.Dismiss:
                b.InTeam = b.Leader = false;
                b.Team.Clear();
                h.Send!(ServerMessages.Team((byte)t.Type, h.Id));
                break;
            // The guard itself removes the member, and only for a leader. A uid that is not in the
            // team matches no case and gets no answer.
            case TeamPacket.Kick when b.Leader && b.Team.Remove(t.Uid):
                h.Send!(ServerMessages.Team(TeamPacket.Kick, t.Uid));
                break;
            // The permission switches are echoed back and not stored, so no later step depends on
            // them.
            case >= TeamPacket.ForbidNewMembers and <= TeamPacket.AllowItems when b.Leader:
                h.Send!(ServerMessages.Team((byte)t.Type, h.Id));
                break;
        }
    }

    // ---- friends ----


    private void OnAssociate(Walker h, ClientMessages.Associate a)
    {
        var b = BondFor(h);
        switch (a.Type)
        {
            case AssociatePacket.RequestFriend when a.Id == SelaId:
                b.Friends.Add(SelaId);
                h.Send!(ServerMessages.Associate(SelaId, AssociatePacket.NewFriend, true, SelaName));
                break;
            // The removal happens in the guard, so an id that was no friend gets no answer.
            // Enemies, below, are not stored, and their removal is confirmed for any id.
            case AssociatePacket.RemoveFriend when b.Friends.Remove(a.Id):
                h.Send!(ServerMessages.Associate(a.Id, AssociatePacket.RemoveFriend, false, ""));
                break;
            case AssociatePacket.RemoveEnemy:
                h.Send!(ServerMessages.Associate(a.Id, AssociatePacket.RemoveEnemy, false, ""));
                break;
        }
    }

    // ---- trade ----


    private void OnTrade(Walker h, ClientMessages.Trade t)
    {
        var b = BondFor(h);
        // Null means no trade is open. Type 1 needs that; all the other types need an open table,
        // and a message that does not fit is dropped without an answer.
        var table = b.Trade;
        switch ((byte)t.Type)
        {
            case 1 when t.Value == SelaId && table == null:
                // Sela takes the request and lays out her offer at once.
                b.Trade = new TradeTable(SelaId);
                h.Send!(ServerMessages.Trade(SelaId, 3));
                // This uid serves the display on the table. The item the hero receives at the
                // close is a new one with its own uid.
                h.Send!(ServerMessages.ItemInfo(new ItemInfoPacket { Uid = 9300001, ItemType = SelaTradeItem, Durability = 3000, MaxDurability = 3000, Action = ItemInfoPacket.Trade }));
                h.Send!(ServerMessages.Trade(SelaSilver, 8));
                h.Send!(ServerMessages.Trade(SelaKvs, 12));
                break;
            case 6 when table != null && InBag(h, t.Value) is { } item:
                // A locked item may go only to a trade partner, which Sela becomes through
                // OnPartner. Otherwise the refusal is noted for tests and the table, with any
                // acceptance, stays as it was.
                if (item.Locked && !b.Partners.Contains(table.Partner))
                {
                    b.Refusals.Add("locked " + t.Value.ToString(CultureInfo.InvariantCulture));
                    break;
                }
                if (!table.Offered.Contains(t.Value)) table.Offered.Add(t.Value);
                table.ClosesAt = -1;
                break;
            // The sum replaces the earlier one rather than adding to it, and is not taken from the
            // hero yet. Type 13 does the same for KVs.
            case 7 when table != null && t.Value <= h.Money:
                table.Money = t.Value;
                table.ClosesAt = -1;
                break;
            case 13 when table != null && t.Value <= h.Kvs:
                table.Kvs = t.Value;
                table.ClosesAt = -1;
                break;
            case 10 when table != null && t.Value == table.Partner:
                // Sela accepts what stands on the table; the realm closes the trade a moment later.
                h.Send!(ServerMessages.Trade(SelaId, 10));
                table.ClosesAt = _now + TradeCloses;
                break;
            case 2 when table != null:
                b.Trade = null;
                h.Send!(ServerMessages.Trade(SelaId, 2));
                break;
        }
    }

    /// <summary>
    /// Carries out the exchange: offered items go, Sela's ring, silver and KVs come, then the
    /// client learns its new wealth and that the trade is over.
    /// </summary>
    private void CloseTrade(Walker h, Bond b, TradeTable t)
    {
        b.Trade = null;
        // An offered item may have left the hero since it was put on the table, hence the check.
        foreach (var uid in t.Offered)
            if (h.Items.ContainsKey(uid)) TakeAway(h, uid);
        var ring = Record(_nextItem++, SelaTradeItem, 0);
        h.Items[ring.Uid] = ring;
        h.Send!(ServerMessages.ItemInfo(ring));
        // A hero with 10,000,000 silver and 400 KVs who offers 1,000 silver ends with 10,000,000 -
        // 1,000 + 5,000 = 10,004,000 silver and 420 KVs.
        h.Money = h.Money - t.Money + SelaSilver;
        h.Kvs = h.Kvs - t.Kvs + SelaKvs;
        Wealth(h);
        h.Send!(ServerMessages.Trade(SelaId, 5));
        _dealt.Add("trade done: " + t.Offered.Count.ToString(CultureInfo.InvariantCulture) + " items, " + t.Money.ToString(CultureInfo.InvariantCulture)
            + " silver, " + t.Kvs.ToString(CultureInfo.InvariantCulture) + " KVs");
    }

    // ---- trade partners and item locks ----


    private void OnPartner(Walker h, ClientMessages.Partner p)
    {
        var b = BondFor(h);
        switch (p.Type)
        {
            // Sela agrees at once. From then on OnTrade lets the hero put locked items on her
            // table.
            case 0 when p.Uid == SelaId:
                b.Partners.Add(SelaId);
                h.Send!(ServerMessages.Partner(SelaId, 5, SelaName));
                break;
            case 1:
                b.Refusals.Add("partner " + p.Uid.ToString(CultureInfo.InvariantCulture));
                break;
            case 4 when b.Partners.Remove(p.Uid):
                h.Send!(ServerMessages.Partner(p.Uid, 4, ""));
                break;
        }
    }

    private void OnLock(Walker h, ClientMessages.Lock l)
    {
        if (!h.Items.TryGetValue(l.Uid, out var item)) return;
        // Type 0 locks and any other type unlocks at once, with no waiting time, so the pending
        // mark is cleared either way. Both are set before SendItem so that the update carries the
        // new state.
        item.Locked = l.Type == 0;
        item.UnlockPending = false;
        SendItem(h, item, ItemInfoPacket.Update);
        _dealt.Add((item.Locked ? "locked " : "unlocked ") + l.Uid.ToString(CultureInfo.InvariantCulture));
    }

    // ---- mentorship ----



    private void OnMentor(Walker h, ClientMessages.Mentor m)
    {
        var b = BondFor(h);
        // Type 3 drops the mentor and needs no id, so it passes whoever is named; everything else
        // must name Sela.
        if (m.Other != SelaId && m.Type is not 3) return;
        switch (m.Type)
        {
            // Types 9 and 8 are the ones SelaAsks sends for "mentor" and "apprentice"; 1 and 2
            // lead to the same bonds from the hero's side.
            case 1 or 9: b.Mentor = SelaId; break;
            case 2 or 8: b.Apprentices.Add(SelaId); break;
            case 3: b.Mentor = 0; break;
            case 4: b.Apprentices.Remove(m.Other); break;
            default: return;
        }
        // The refresh carries no data. The records themselves go out through OnReadMentor, and an
        // unknown type returns above without a refresh.
        h.Send!(ServerMessages.MentorRefresh());
    }

    // 2066: 4 kind, 12 id, 20 shared power, 32 level, 33 class, 48 online, 56 experience, 68 name list (the mentor's name second)
    private void OnReadMentor(Walker h, ClientMessages.ReadMentor r)
    {
        var b = BondFor(h);
        // A hero without a mentor gets no record at all; likewise type 2 sends one record per
        // apprentice and none for an empty set.
        if (r.Type == 1 && b.Mentor != 0) h.Send!(ServerMessages.MentorRecord(1, SelaId, h.Name, SelaName));
        if (r.Type == 2)
            foreach (var a in b.Apprentices) h.Send!(ServerMessages.MentorRecord(2, a, SelaName));
    }


    // 2067 (36): 4 kind 4, 24 experience, 32 super gems, 34 milestones
    private void OnPrize(Walker h, ClientMessages.Prize p)
    {
        var b = BondFor(h);
        switch (p.Type)
        {
            case 1: b.ClaimExperience = 0; break;
            case 2: b.ClaimGems = 0; break;
            case 3: b.ClaimMilestones = 0; break;
        }
        if (p.Type is >= 1 and <= 3) _dealt.Add("claim " + p.Type.ToString(CultureInfo.InvariantCulture));
        // Sent for any type, so a type outside 1 to 3 works as a plain query. After claiming type
        // 2 first, the client reads 900, 0 and 150.
        h.Send!(ServerMessages.MentorPrize(b.ClaimExperience, b.ClaimGems, b.ClaimMilestones));
    }

    // ---- guilds ----



    private void SendGuildState(Walker h, GuildRoom room)
    {
        // Rank 100 is the leader and 50 any other member; the donation answer in OnGuild uses the
        // same pair.
        byte rank = room.Leader == h.Name ? (byte)100 : (byte)50;
        h.Send!(ServerMessages.GuildAttr(room.Id, room.Donations.GetValueOrDefault(h.Id), room.Fund, room.Members, rank, room.Leader));
        h.Send!(ServerMessages.Guild(GuildPacket.SetAnnounce, room.Id, room.Bulletin));
        foreach (var (id, name) in room.Allies) h.Send!(ServerMessages.Strings(id, StringsPacket.Ally, name));
        foreach (var (id, name) in room.Enemies) h.Send!(ServerMessages.Strings(id, StringsPacket.Enemy, name));
    }

    /// <summary>A guild request of a hero; false leaves it to the guild chat's own answer.</summary>
    private bool OnGuild(Walker h, ClientMessages.Guild g)
    {
        // Answered before the membership check, so a hero can ask the name of a guild it is not
        // in. A guild known only from _guilds has no room, and its name is then taken from there.
        if (g.Type == GuildPacket.QueryName && (_rooms.TryGetValue(g.Data, out var named) || _guilds.Values.Any(v => v.Id == g.Data)))
        {
            h.Send!(ServerMessages.Strings(g.Data, StringsPacket.GuildName, named?.Name ?? _guilds.Values.First(v => v.Id == g.Data).Name));
            return true;
        }
        if (!_guilds.TryGetValue(h.Id, out var mine) || !_rooms.TryGetValue(mine.Id, out var room)) return false;
        bool leader = room.Leader == h.Name;
        switch (g.Type)
        {
            case GuildPacket.QueryAttributes:
                SendGuildState(h, room);
                break;
            // Zero, or more than the hero owns, matches no case: nothing changes and no answer
            // goes out, yet the request counts as taken.
            case GuildPacket.Donate when g.Data > 0 && g.Data <= h.Money:
                h.Money -= g.Data;
                room.Fund += g.Data;
                room.Donations[h.Id] = room.Donations.GetValueOrDefault(h.Id) + g.Data;
                Wealth(h);
                h.Send!(ServerMessages.GuildAttr(room.Id, room.Donations[h.Id], room.Fund, room.Members, leader ? (byte)100 : (byte)50, room.Leader));
                break;
            case GuildPacket.SetAnnounce when leader && g.Text != null:
                room.Bulletin = g.Text;
                h.Send!(ServerMessages.Guild(GuildPacket.SetAnnounce, room.Id, g.Text));
                break;
            // Each call makes a new entry under a new id, even for a name already listed; clearing
            // removes all entries of that name.
            case GuildPacket.SetAlly or GuildPacket.SetEnemy when leader && g.Text is { Length: > 0 } other:
            {
                var list = g.Type == GuildPacket.SetAlly ? room.Allies : room.Enemies;
                uint id = _nextGuild++;
                list[id] = other;
                h.Send!(ServerMessages.Strings(id, g.Type == GuildPacket.SetAlly ? StringsPacket.Ally : StringsPacket.Enemy, other));
                break;
            }
            case GuildPacket.ClearAlly or GuildPacket.ClearEnemy when leader && g.Text != null:
            {
                var list = g.Type == GuildPacket.ClearAlly ? room.Allies : room.Enemies;
                // Walks a copy because the loop removes from the same dictionary. The request
                // names the guild, while the client is told the id of each entry removed.
                foreach (var (id, name) in list.ToArray())
                    if (name == g.Text)
                    {
                        list.Remove(id);
                        h.Send!(ServerMessages.Guild(g.Type, id));
                    }
                break;
            }
            case GuildPacket.Leave:
                // Only the membership goes; the room stays, so its name can still be asked for.
                // Guild id 0 tells the client it has none.
                _guilds.Remove(h.Id);
                h.Send!(ServerMessages.GuildAttr(0, 0, 0, 0, 0, ""));
                break;
            case GuildPacket.InviteJoin when g.Data == SelaId:
                room.Members++;
                Tell(h, SelaName + " joins the " + room.Name + ".");
                SendGuildState(h, room);
                break;
        }
        // Once the hero has a room, unhandled types count as taken too.
        return true;
    }

    // ---- nobility ----

    private int MedalOf(long donated) => RankNeeds.Where(r => donated >= r.Value).Select(r => r.Key).DefaultIfEmpty(0).Max();

    /// <summary>The ladder with the hero on it, highest donation first.</summary>
    private List<(string Name, uint Look, long Donated, uint Id)> Ladder(Walker h, Bond b)
    {
        // Only Sela and the hero carry an id; the others have 0. The hero appears once it has
        // donated.
        var ladder = Nobles.Select(n => (n.Name, n.Look, n.Donated, Id: n.Name == SelaName ? SelaId : 0u)).ToList();
        if (b.Donated > 0) ladder.Add((h.Name, h.Look, b.Donated, h.Id));
        // The sort is stable, so on a tie the hero stands below: with 4,000,000 it comes after
        // Tom, at place 3 counted from 0.
        return [.. ladder.OrderByDescending(n => n.Donated)];
    }

    private void OnNobility(Walker h, ClientMessages.Nobility n)
    {
        var b = BondFor(h);
        var inv = CultureInfo.InvariantCulture;
        switch (n.Kind)
        {
            case NobilityPacket.List:
            {
                var ladder = Ladder(h, b);
                int page = (int)n.Value;
                // Pages and places count from 0. Leo's row on page 0 reads "0 0 90003 Leo 12000000
                // 5 0": look, name, donation, medal, place. A page past the end has no rows.
                var rows = ladder.Skip(page * 10).Take(10).Select((r, i) => "0 0 " + r.Look.ToString(inv) + " " + r.Name + " " + r.Donated.ToString(inv) + " "
                    + MedalOf(r.Donated).ToString(inv) + " " + (page * 10 + i).ToString(inv)).ToArray();
                // Rounds the page count up: 4 entries give 1 page, 10 give 1, 11 give 2.
                h.Send!(ServerMessages.NobilityList(page, (ladder.Count + 9) / 10, rows));
                break;
            }
            case NobilityPacket.QueryRemaining:
            {
                // An unknown medal is treated as medal 1. The floor at zero comes before the cast,
                // which would otherwise wrap: with 4,000,000 donated, medal 5 still needs
                // 4,000,000 and medal 1 needs 0.
                h.Send!(ServerMessages.NobilityRemaining((uint)Math.Max(0, RankNeeds.GetValueOrDefault((int)n.Value, RankNeeds[1]) - b.Donated)));
                break;
            }
            case NobilityPacket.Donate:
            {
                long amount = n.Value;
                // One KV stands for 50,000 silver, so the least donation of 3,000,000 costs 60
                // KVs.
                long kvs = amount / 50_000;
                if (amount < 3_000_000) return;
                // Silver is used when it covers the whole amount, otherwise KVs pay for all of it;
                // the two are not mixed. With 10,000,000 silver and 400 KVs, a gift of 12,000,000
                // costs 240 KVs and no silver.
                if (h.Money >= amount) h.Money -= (uint)amount;
                else if (h.Kvs >= kvs) h.Kvs -= (uint)kvs;
                else
                {
                    Tell(h, "Sorry, you don't have enough silver.");
                    return;
                }
                b.Donated += amount;
                Wealth(h);
                // Taken after the donation is added, so it is the new place. A first gift of
                // 10,000,000 puts the hero at 1, between Leo and Sela.
                int place = Ladder(h, b).FindIndex(r => r.Id == h.Id);
                h.Send!(ServerMessages.NobilityInfo(h.Id.ToString(inv) + " " + b.Donated.ToString(inv) + " " + MedalOf(b.Donated).ToString(inv) + " "
                    + place.ToString(inv)));
                break;
            }
        }
    }

    // ---- VIP services ----


    private void OnVip(Walker h, ClientMessages.Vip v)
    {
        var b = BondFor(h);
        switch (v.Action)
        {
            case 10:
                Teleport(h, Varnhold.Packs.SampleMaps.ZivaRovuId, _maps[Varnhold.Packs.SampleMaps.ZivaRovuId].Revival);
                break;
            // The action minus 11 is the index into VipCities, so this range and the length of
            // that array must change together.
            case >= 11 and <= 14:
                // The panel's other cities are maps this realm does not have.
                Tell(h, VipCities[v.Action - 11] + " is not on this realm.");
                break;
            case >= 20 and <= 26:
                b.Loot = (uint)(v.Action - 20);
                break;
            // With none left the guard fails and the count stays at 0; the action is still logged
            // and the snapshot still sent.
            case 30 when b.Meteors > 0: b.Meteors--; break;
            case 31 when b.Balls > 0: b.Balls--; break;
            case 32: b.Meteors++; break;
            case 33: b.Balls++; break;
            case 40 or 41:
                Tell(h, "Nothing to upgrade.");
                break;
        }
        // Action 0 only asks for the snapshot, so it leaves no entry.
        if (v.Action != 0) _dealt.Add("vip " + v.Action.ToString(CultureInfo.InvariantCulture));
        h.Send!(ServerMessages.VipSnapshot(3, b.Tier, b.Loot, b.Meteors, b.Balls));
    }

    /// <summary>The VIP panel's cities after Ziva Rovu, by teleport action 11 to 14.</summary>
    private static readonly string[] VipCities = ["Phoenix Castle", "Ape City", "Desert City", "Bird Island"];

    /// <summary>A VIP teleport: the hero leaves the others' sight and lands on the map's start cell.</summary>
    private void Teleport(Walker h, uint map, (int X, int Y) at)
    {
        // Seen.Remove is true only for clients that had the hero in sight, so just those are told
        // to remove it.
        foreach (var other in Clients)
            if (other.Id != h.Id && other.Seen.Remove(h.Id)) other.Send!(Act(h.Id, 0, 0, DataAction.RemoveEntity));
        h.Map = map;
        (h.X, h.Y) = at;
        // Forgets what was seen on the old map, so that things there do not count as already shown
        // after the move.
        h.Seen.Clear();
        h.Send!(Act(h.Id, h.Map, Cell(h.X, h.Y), DataAction.Teleport));
        Moved(h.Id, h.Map, h.X, h.Y, Act(h.Id, Cell(h.X, h.Y), Cell(h.X, h.Y), DataAction.Jump), () => SpawnOf(h));
    }

    private void RemoteRepair(Walker h)
    {
        // Items at location 0 are passed over, and so is undamaged gear, which needs no update.
        // The repair costs nothing and is logged even when no item needed it.
        foreach (var item in h.Items.Values.Where(i => i.Location != 0 && i.Durability < i.MaxDurability))
        {
            item.Durability = item.MaxDurability;
            SendItem(h, item, ItemInfoPacket.Update);
        }
        _dealt.Add("remote repair");
    }
}
