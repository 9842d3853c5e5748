using Varnhold.App.Ui;
using Varnhold.App.World;
using Varnhold.Game;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;

namespace Varnhold.App.Controller;

/// <summary>
/// Runs the game while the hero is in the world. Only the members the root object calls are here;
/// the message dispatch, the hero's movement and combat, the windows and the chat routing are
/// filled in by the world controller.
/// </summary>
public sealed class WorldController
{
    /// <summary>The world model.</summary>
    public readonly Game.World World;

    private readonly WorldView _view;
    private readonly HudScreen _hud;
    private readonly Func<GameClient?> _connection;

    /// <summary>Test switch: when on, the controller writes "AUTOTEST " log lines.</summary>
    public static bool Trace;

    /// <summary>The end-of-session hook, called with the status text for the login screen.</summary>
    public Action<string>? LogOut;

    /// <summary>Test hooks of the in-world harness: start a frame recording (seconds, fps), show or hide the HUD.</summary>
    public Action<float, int>? AutoRecord;
    public Action<bool>? AutoHud;

    public WorldController(Game.World world, WorldView view, HudScreen hud, Func<GameClient?> connection)
    {
        World = world;
        _view = view;
        _hud = hud;
        _connection = connection;
    }

    /// <summary>The per-frame step while in the world.</summary>
    public void Tick() => _view.Tick();

    /// <summary>Takes an in-world message; false leaves it to the root object.</summary>
    public bool Handle(GamePacket p) => false;

    /// <summary>Resets the world for the hero that just entered.</summary>
    public void EnterWorld(HeroInfo hero)
    {
        World.Reset(hero.Id);
    }

    /// <summary>Routes an in-world talk line; false leaves it to the HUD chat log.</summary>
    public bool TakeTalk(TalkMessage m) => false;

    // The in-world steps of the developer test script; each is filled in with the controller's
    // own movement, combat, chat and window work.
    public void AutoTestSay(string text)
    {
    }

    public void AutoTestMove(int x, int y)
    {
    }

    public void AutoTestAttack()
    {
    }

    public void AutoTestMenu(string command)
    {
    }

    public void AutoTestSettings()
    {
    }

    public void AutoTestBag(string command)
    {
    }

    public void AutoTestCast(ushort skill)
    {
    }

    public void AutoTestLogoutOpen(bool mine)
    {
    }

    public void AutoTestLogoutPress(bool offline)
    {
    }
}
