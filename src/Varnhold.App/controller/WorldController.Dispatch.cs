using Varnhold.App.Controller.Sync;
using Varnhold.Game;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;

namespace Varnhold.App.Controller;

// The receiving half, as the world sync feature and the router answer it.
public sealed partial class WorldController
{
    /// <summary>Received messages, by number: the features' handlers, then the root object's.</summary>
    public readonly MessageRouter Router = new("WorldController");

    /// <summary>
    /// Routes a received message; false leaves it to no one. A frame too short or malformed for
    /// its reader is skipped with one warning: the world's handlers never throw for the server's bytes.
    /// </summary>
    public bool Handle(GamePacket p) => Router.Route(p);

    /// <summary>World entry: the hero record, a clean entity table and the location request 1.5 s later.</summary>
    public void EnterWorld(HeroInfo hero) => _sync.EnterWorld(hero);

    /// <summary>Asks where the hero stands until the server has placed it: 1.5 s after entry, then every 3 s.</summary>
    internal void TickWorldEntry() => _sync.TickWorldEntry();

    /// <summary>When the hero moved or changed maps, drops the players and monsters it can no longer see.</summary>
    internal void CullByHero() => _culling.CullByHero();

    /// <summary>Another entity moved: dropped when it walked out of sight.</summary>
    internal void CullMover(uint id) => _culling.CullMover(id);

    /// <summary>Forgets an entity, and the targets that were on it.</summary>
    internal void Drop(uint id) => _culling.Drop(id);

    /// <summary>Asks a guild's name unless it is known or was asked within the last 10 s.</summary>
    internal void AskGuildName(uint guild) => _guilds.AskName(guild);
}
