using Varnhold.Net.Messages;
using static Varnhold.App.Controller.ControllerContext;

namespace Varnhold.App.Controller.Sync;

/// <summary>
/// The hero's guild as the server reports it (the guild record and its name, the guild window's
/// allies and enemies), and the names of the guilds in sight, each asked for at most every 10 s.
/// Whoever shows the guild listens to <see cref="Changed"/>.
/// </summary>
internal sealed class GuildRecord
{
    public const float NameRetry = 10;

    private readonly ControllerContext _ctx;
    private readonly Dictionary<uint, float> _asked = [];

    public GuildRecord(ControllerContext ctx, MessageRouter router)
    {
        _ctx = ctx;
        router.Take(Msg.GuildAttr, f => OnGuildAttr(GuildAttrPacket.Parse(f)));
    }

    /// <summary>The hero's last guild record, none before one came this world entry.</summary>
    public GuildAttrPacket? Attr { get; private set; }

    /// <summary>The hero's guild as last applied, 0 for none.</summary>
    public uint Id { get; private set; }

    public string? Name { get; private set; }

    /// <summary>The hero's guild record or its name changed.</summary>
    public event Action? Changed;

    /// <summary>A guild request (message 1107): u32 action, u32 data.</summary>
    public void Send(uint action, uint data) => _ctx.Send(Msg.Guild, w =>
    {
        w.Write(action);
        w.Write(data);
    });

    /// <summary>A world entry: the guild is forgotten and asked for.</summary>
    public void Enter()
    {
        Attr = null;
        Id = 0;
        Name = null;
        _asked.Clear();
        Send(GuildPacket.QueryAttributes, 0);
    }

    /// <summary>Asks a guild's name unless it is known or was asked within the last 10 s.</summary>
    public void AskName(uint guild)
    {
        if (guild == 0 || _ctx.World.GuildNames.ContainsKey(guild)) return;
        float now = _ctx.Now;
        if (_asked.TryGetValue(guild, out var at) && now - at < NameRetry) return;
        _asked[guild] = now;
        _ctx.Trace.Write($"guild name ask {guild}");
        Send(6, guild);
    }

    private void OnGuildAttr(GuildAttrPacket g)
    {
        var world = _ctx.World;
        _ctx.Trace.Write($"guild attr id={g.GuildId} rank={g.Rank}");
        Attr = g;
        world.HeroGuildId = g.GuildId;
        world.HeroGuildRank = g.Rank;
        world.Version++;
        AskName(g.GuildId);
        if (g.GuildId != Id)
        {
            Id = g.GuildId;
            Name = world.GuildName(g.GuildId);
            var window = _ctx.Ui.GuildWindow;
            window.Allies.Clear();
            window.Enemies.Clear();
            window.Announce = "";
        }
        Changed?.Invoke();
    }

    /// <summary>The guild strings: an ally's or enemy's name, or a guild's name (the hero's own shows at once).</summary>
    public void OnStrings(StringsPacket s)
    {
        if (s.Strings.Count == 0) return;
        var world = _ctx.World;
        if (s.Type is StringsPacket.Ally or StringsPacket.Enemy)
        {
            string name = FirstWord(s.Strings[0]);
            world.GuildNames[s.Uid] = name;
            var window = _ctx.Ui.GuildWindow;
            (s.Type == StringsPacket.Ally ? window.Allies : window.Enemies)[s.Uid] = name;
            window.Refresh();
            return;
        }
        string guild = FirstWord(s.Strings[^1]);
        world.GuildNames[s.Uid] = guild;
        world.Version++;
        _ctx.Trace.Write($"guild name {s.Uid} = {guild}");
        if (s.Uid != Id) return;
        Name = guild;
        Changed?.Invoke();
    }

    private static string FirstWord(string s)
    {
        int space = s.IndexOf(' ');
        return space < 0 ? s : s[..space];
    }
}
