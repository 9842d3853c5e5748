using Varnhold.Net.Messages;

namespace Varnhold.App.Controller.Sync;

/// <summary>
/// The hero of this world entry: the record handed to the entry and kept current from the
/// updates (other features change its fields in place, as the server's messages say), whether
/// the server has placed the hero on a map yet, when the server last counted the hero's XP, and
/// the bound premium currency of the wallet.
/// </summary>
internal sealed class HeroRecord
{
    /// <summary>Seconds the server's last XP counts for: meanwhile the client counts none.</summary>
    public const float ServerXpWindow = 7;

    private float _serverXpAt = -100;

    /// <summary>The hero record, none before the first world entry.</summary>
    public HeroInfo? Hero { get; private set; }

    /// <summary>The server has placed the hero on a map since the last world entry.</summary>
    public bool Located { get; private set; }

    /// <summary>Bound premium currency from the hero's updates (the bag's wallet).</summary>
    public uint BoundKv { get; private set; }

    /// <summary>A world entry: the new record, not placed yet.</summary>
    public void Enter(HeroInfo hero)
    {
        Hero = hero;
        Located = false;
    }

    /// <summary>The server placed the hero; answers whether it is the first placement of this entry.</summary>
    public bool Place()
    {
        bool first = !Located;
        Located = true;
        return first;
    }

    public void KeepBoundKv(uint value) => BoundKv = value;

    public void ServerCountedXp(float now) => _serverXpAt = now;

    /// <summary>The server sent the hero's XP less than 7 s ago: it counts, the client does not.</summary>
    public bool ServerCountsXp(float now) => now - _serverXpAt < ServerXpWindow;
}
