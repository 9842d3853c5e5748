/*
 * Answers the chat, guild and offline-mode frames that Receive dispatches, and keeps each hero's
 * place on the newcomer road. Receive already holds _gate when it calls the handlers, so they use
 * shared state without locking, while the public members take the lock themselves. Guild, road and
 * first-words state is keyed by hero id outside Walker, so it survives Leave and a later Enter.
 * The road moves 0 to 1 in OnGuideAnswer, 1 to 2 in ElderSpoken, 2 to 3 in CountRoadKill and 3 to
 * 4 in OnGuide, each checking the current step before calling Road.
 */
using DevRealm.Wire;
using Varnhold.Net.Messages;

namespace DevRealm.Living;

// Talk in the living world: every channel is answered or passed on by somebody, whispers reach
// other heroes or get the realm's answer, a stranger out of sight whispers a hero after its first
// words, the Road Guide walks heroes through a three-step newcomer road reported in system lines,
// and offline mode is agreed (or refused) in two steps.
public sealed partial class LivingWorld
{
    public const uint RoadGuideId = 2002;
    public const string RoadGuideName = "Road Guide";

    /// <summary>The guide's model number: NPC type 163, which the sample model pack draws.</summary>
    public const ushort RoadGuideMesh = 1630;
    public const string StrangerName = "Mira";
    public const uint StrangerLook = 20002;
    public const string GuildmateName = "Brana";

    /// <summary>The realm's guild, led by Brana, that every hero without a guild of its own belongs to.</summary>
    public const uint WayfarersId = 8;
    public const string WayfarersName = "Wayfarers";
    public const string FriendName = "Tomas";
    public const string CrierName = "Old Crier";
    public const string RoadPrefix = "Newcomer Road: ";

    /// <summary>
    /// The texts of StepOne to StepThree spell out cells by hand, so moving the guide means editing
    /// StepThree's (18,22) too.
    /// </summary>
    private readonly (uint Map, int X, int Y) _guide = (1002, 18, 22);
    /// <summary>
    /// Leave does not clear this, so a hero who comes back is not whispered a second time.
    /// </summary>
    private readonly HashSet<uint> _strangerWhispered = [];
    /// <summary>
    /// Enter adds the Wayfarers with TryAdd, so a guild given through JoinGuild before the hero
    /// enters is kept.
    /// </summary>
    private readonly Dictionary<uint, (uint Id, string Name)> _guilds = [];
    /// <summary>
    /// No entry means step 0; Kills only counts during step 2.
    /// </summary>
    private readonly Dictionary<uint, (int Step, int Kills)> _road = [];

    /// <summary>Minutes of offline training the realm offers.</summary>
    public uint OfflineMinutes { get; set; } = 130;

    /// <summary>When set, offline requests are refused with this system line.</summary>
    public string? OfflineRefusal { get; set; }

    /// <summary>The hero belongs to the guild from now on; its client learns it at once and on each query.</summary>
    public void JoinGuild(uint heroId, uint guildId, string name)
    {
        lock (_gate)
        {
            // Stored before the send because SendGuild reads this entry, and stored even when the
            // hero is not connected, so a later query finds it.
            _guilds[heroId] = (guildId, name);
            if (_heroes.TryGetValue(heroId, out var h)) SendGuild(h);
        }
    }

    /// <summary>Where a hero stands on the newcomer road: 0 not started, 1 to 3 the step, 4 finished.</summary>
    public int RoadStep(uint heroId)
    {
        // The lock is reentrant, so handlers already running under Receive can call this too.
        lock (_gate) return _road.TryGetValue(heroId, out var r) ? r.Step : 0;
    }

    /// <summary>Offline requests heroes made, in order (0 ask, 1 enter).</summary>
    public IReadOnlyList<(uint Hero, ushort Type)> OfflineRequests
    {
        // Returns a copy, so a caller can enumerate it after the lock is released while new
        // requests arrive.
        get { lock (_gate) return [.. _offline]; }
    }

    private readonly List<(uint, ushort)> _offline = [];

    private static byte[] Say(ChatType channel, string speaker, string hearer, string words, uint look = 0) =>
        ServerMessages.Talk(channel, speaker, hearer, words, look);

    private void OnTalk(Walker h, ClientMessages.Talk t)
    {
        var channel = (ChatType)t.Channel;
        // A leading slash makes a command on whichever channel it came. It returns before the
        // stranger's check below, so a command does not count as a hero's first words.
        if (t.Words.StartsWith('/'))
        {
            OnCommand(h, t.Words);
            return;
        }
        switch (channel)
        {
            case ChatType.Talk or ChatType.Ghost:
                // Sight is judged from the listener's cell and is lopsided: a listener at x=20
                // hears a speaker at x=2 (offset -18) but not one at x=38 (offset +18).
                foreach (var other in Clients)
                    if (other.Id != h.Id && InView(other, h.Map, h.X, h.Y)) other.Send!(Say(channel, h.Name, AllUsers, t.Words, h.Look));
                if (channel == ChatType.Talk && InView(h, _wanderer.Map, _wanderer.X, _wanderer.Y))
                    h.Send!(Say(ChatType.Talk, WandererName, AllUsers, "Well met, " + h.Name + ".", _wanderer.Look));
                break;
            case ChatType.Whisper:
                OnWhisper(h, t.Hearer, t.Words);
                break;
            case ChatType.Team:
                h.Send!(Say(ChatType.Team, WandererName, h.Name, "On my way, " + h.Name + ".", _wanderer.Look));
                break;
            // Membership is compared by guild id, not name. A hero with no entry fails the guard
            // and gets no guild reply, but still reaches the stranger's check.
            case ChatType.Guild when _guilds.TryGetValue(h.Id, out var guild):
                foreach (var other in Clients)
                    if (other.Id != h.Id && _guilds.TryGetValue(other.Id, out var theirs) && theirs.Id == guild.Id)
                        other.Send!(Say(ChatType.Guild, h.Name, AllUsers, t.Words, h.Look));
                h.Send!(Say(ChatType.Guild, GuildmateName, AllUsers, "The " + guild.Name + " hear you, " + h.Name + "."));
                break;
            case ChatType.Friend:
                h.Send!(Say(ChatType.Friend, FriendName, h.Name, "Good to hear from you, " + h.Name + "."));
                break;
            case ChatType.World:
                foreach (var other in Clients)
                    if (other.Id != h.Id) other.Send!(Say(ChatType.World, h.Name, AllUsers, t.Words, h.Look));
                h.Send!(Say(ChatType.World, CrierName, AllUsers, "Hear ye: " + h.Name + " speaks to the world!"));
                break;
        }
        // A stranger out of sight takes note of the hero's first words.
        if (_strangerWhispered.Add(h.Id))
            h.Send!(Say(ChatType.Whisper, StrangerName, h.Name, "Hello " + h.Name + ", I heard you from afar. Care to talk?", StrangerLook));
    }

    private void OnWhisper(Walker h, string hearer, string words)
    {
        // Connected heroes are matched first, so a hero who bears the name of one of the realm's
        // own voices receives the whisper instead. Names match without regard to case, and the
        // sender gets no confirmation when a hero is reached.
        if (_heroes.Values.FirstOrDefault(o => o.Send != null && string.Equals(o.Name, hearer, StringComparison.OrdinalIgnoreCase)) is { } other)
            other.Send!(Say(ChatType.Whisper, h.Name, other.Name, words, h.Look));
        else if (string.Equals(hearer, WandererName, StringComparison.OrdinalIgnoreCase))
            h.Send!(Say(ChatType.Whisper, WandererName, h.Name, "Psst, " + h.Name + ": got your word.", _wanderer.Look));
        else if (_society && string.Equals(hearer, SelaName, StringComparison.OrdinalIgnoreCase))
        {
            h.Send!(Say(ChatType.Whisper, SelaName, h.Name, "Hi " + h.Name + "! Trade or team, I'm up for either.", SelaLook));
            // A request's word whispered to her ("team", "trade", ...) makes her ask it, so a run meets the request prompt.
            if (SelaRequests.FirstOrDefault(r => string.Equals(r, words.Trim(), StringComparison.OrdinalIgnoreCase)) is { } request) SelaAsks(h.Id, request);
        }
        else if (string.Equals(hearer, StrangerName, StringComparison.OrdinalIgnoreCase))
            h.Send!(Say(ChatType.Whisper, StrangerName, h.Name, "Glad you answered, " + h.Name + ". Find me in Castle City.", StrangerLook));
        else
            h.Send!(Talk(hearer + " is not online.", h.Name));
    }

    private void OnBroadcast(Walker h, ClientMessages.Broadcast b)
    {
        // Unlike the World channel, this goes to the sender as well.
        foreach (var other in Clients)
            other.Send!(Say(ChatType.Broadcast, h.Name, AllUsers, b.Words, h.Look));
    }

    private void OnCommand(Walker h, string command)
    {
        if (SocietyCommand(h, command) || FloodCommand(h, command)) return;
        // The match is exact and case-sensitive; other unclaimed commands are dropped without a
        // reply.
        if (command != "/quest auto") return;
        if (RoadStep(h.Id) is 0 or 4) return;
        // Only the two lines are sent: neither the hero's cell nor its road step changes here.
        h.Send!(Talk(RoadPrefix + "your hero now walks on.", h.Name));
        h.Send!(Talk("Auto-hunt stopped: you are there.", h.Name));
    }

    private void SendGuild(Walker h)
    {
        if (!_guilds.TryGetValue(h.Id, out var g)) return;
        // Only the guild id varies; the other values are the same for every guild. The guild's
        // name is sent separately, when the client asks with QueryName.
        h.Send!(ServerMessages.GuildAttr(g.Id, 100, 50000, 3, 50, GuildmateName));
    }

    private void OnGuildQuery(Walker h, ClientMessages.Guild g)
    {
        // The name is found through a member's entry, so a guild nobody belongs to is unknown.
        // FirstOrDefault then yields a tuple with a null Name, the pattern fails and nothing is
        // sent.
        if (g.Type == GuildPacket.QueryAttributes) SendGuild(h);
        else if (g.Type == GuildPacket.QueryName && _guilds.Values.FirstOrDefault(v => v.Id == g.Data) is { Name: { } name })
            h.Send!(ServerMessages.Strings(g.Data, StringsPacket.GuildName, name));
    }

    // ---- the newcomer road ----

    private const string StepOne = "Meet the Elder (step 1/3). Go to the Elder Rowan in Ziva Rovu (22,17).";
    /// <summary>
    /// The goal of 2 is also written into CountRoadKill, in its comparison and its progress line;
    /// change them together.
    /// </summary>
    private const string StepTwo = "Thin the Pheasants (step 2/3). Hunt on the east Meadow, around (27,23). Progress: 0/2.";
    private const string StepThree = "Back to the Guide (step 3/3). Report to the Road Guide in Ziva Rovu (18,22).";

    /// <summary>
    /// Passing false for culled keeps the guide in Seen once shown, so walking away and back does
    /// not spawn it again until Seen is cleared.
    /// </summary>
    private void SeeGuide(Walker h) =>
        See(h, RoadGuideId, _guide.Map, _guide.X, _guide.Y, () => ServerMessages.Npc(RoadGuideId, _guide.X, _guide.Y, RoadGuideMesh, 2, RoadGuideName), false);

    private void OnGuide(Walker h)
    {
        // Distance is the larger of the two axis offsets: from (36,22) it is 18 and the guide
        // answers, from (37,22) it is 19 and nothing happens.
        if (h.Map != _guide.Map || Chebyshev(h.X, h.Y, _guide.X, _guide.Y) > 18) return;
        var (step, _) = _road.GetValueOrDefault(h.Id);
        if (step == 3)
        {
            Road(h, 4, 0);
            h.Send!(Talk(RoadPrefix + "\"Back to the Guide\" complete: the road is yours.", h.Name));
            h.Send!(Talk(RoadPrefix + "finished! Ziva Rovu is proud of you.", h.Name));
            return;
        }
        // Steps 1, 2 and 4 share the second greeting, so a hero who has finished hears it too.
        string words = step == 0
            ? "Welcome, newcomer. The road through Ziva Rovu teaches what a hero needs."
            : "Keep to the road, " + h.Name + ".";
        h.Send!(ServerMessages.NpcDialog(RoadGuideId, 0, 1, words));
        // Option 10 is the value OnGuideAnswer accepts, so the two must stay equal.
        if (step == 0) h.Send!(ServerMessages.NpcDialog(RoadGuideId, 10, 2, "Show me the road"));
        h.Send!(ServerMessages.NpcDialog(RoadGuideId, 11, 2, "Later"));
        h.Send!(ServerMessages.NpcDialog(RoadGuideId, 0, 100));
    }

    private void OnGuideAnswer(Walker h, ClientMessages.NpcAnswer a)
    {
        // The step is checked again because an answer can come late or twice; without it, a hero
        // on step 2 would be put back to step 1.
        if (a.Linkback != 10 || RoadStep(h.Id) != 0) return;
        Road(h, 1, 0);
        h.Send!(Talk(RoadPrefix + "orders: " + StepOne, h.Name));
    }

    /// <summary>Talking to the Elder finishes the road's first step.</summary>
    private void ElderSpoken(Walker h)
    {
        if (RoadStep(h.Id) != 1) return;
        Road(h, 2, 0);
        h.Send!(Talk(RoadPrefix + "\"Meet the Elder\" complete: the Elder sends you on.", h.Name));
        h.Send!(Talk(RoadPrefix + StepTwo, h.Name));
    }

    private void CountRoadKill(Walker h, Mob m)
    {
        if (m.Name != "Pheasant" || !_road.TryGetValue(h.Id, out var r) || r.Step != 2) return;
        // The first kill stores (2, 1), reports 1/2 and returns; the second stores (2, 2), reports
        // 2/2 and goes on to store (3, 0).
        int kills = r.Kills + 1;
        Road(h, 2, kills);
        h.Send!(Talk(RoadPrefix + "Pheasants " + kills + "/2", h.Name));
        if (kills < 2) return;
        Road(h, 3, 0);
        h.Send!(Talk(RoadPrefix + "\"Thin the Pheasants\" complete: well hunted.", h.Name));
        h.Send!(Talk(RoadPrefix + StepThree, h.Name));
    }

    private void Road(Walker h, int step, int kills)
    {
        // Overwrites without checking the order, so callers must test the step first. Said fires
        // on each call, including kills that leave the step unchanged.
        _road[h.Id] = (step, kills);
        Said?.Invoke(h.Name + " is on step " + step + " of the newcomer road");
    }

    // ---- offline mode ----

    private void OnOfflineTG(Walker h, ClientMessages.OfflineTG o)
    {
        // Recorded before the refusal check, so refused requests and unknown types are listed as
        // well.
        _offline.Add((h.Id, o.Type));
        if (OfflineRefusal is { } refusal)
        {
            h.Send!(Talk(refusal, h.Name));
            return;
        }
        if (o.Type == 0) h.Send!(ServerMessages.OfflineTG(0, OfflineMinutes));
        else if (o.Type == 1) h.Send!(ServerMessages.OfflineTG(1, OfflineMinutes));
    }

    private const string AllUsers = "ALLUSERS";
}
