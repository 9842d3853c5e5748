using Varnhold.Net.Messages;

namespace Varnhold.App.Shell;

/// <summary>
/// What the root object tells a watcher of the whole app (the developer test mode, which drives
/// the app from above through its public surface), each at the moment it happens.
/// </summary>
public interface IAppWatcher
{
    /// <summary>The last step of the start-up: every screen, the world and the controller are built.</summary>
    void StartedUp();

    /// <summary>The start of every frame, with the frame's unscaled seconds.</summary>
    void FrameStarted(float unscaledDelta);

    /// <summary>A received message, before it is handled.</summary>
    void Received(ushort type);

    /// <summary>The first hero record of a session entered the world.</summary>
    void EnteredWorld(HeroInfo hero);

    /// <summary>The server asked for a new hero ("NEW_ROLE"); the creation screen shows.</summary>
    void HeroCreationAsked();
}
