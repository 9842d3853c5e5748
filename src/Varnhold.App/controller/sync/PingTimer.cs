using Varnhold.Net.Messages;

namespace Varnhold.App.Controller.Sync;

/// <summary>A ping every 5 s while connected; its round trip, on real time, goes to the HUD. A new ping replaces an unanswered one.</summary>
internal sealed class PingTimer
{
    private readonly ControllerContext _ctx;
    private float _nextPing;
    private float _sentAt = -1;

    public PingTimer(ControllerContext ctx) => _ctx = ctx;

    public void Tick()
    {
        float now = _ctx.Now;
        if (now < _nextPing) return;
        _nextPing = now + 5;
        _sentAt = _ctx.RealNow;
        _ctx.Send(Msg.ItemAction, _ctx.World.HeroId, static (w, hero) => ItemActionPacket.Write(w, hero, 0, ItemAction.Ping, 0));
    }

    /// <summary>The server's answer; one with no ping outstanding changes nothing.</summary>
    public void Answered()
    {
        if (_sentAt < 0) return;
        _ctx.Hud.PingMs = (int)Math.Round((_ctx.RealNow - _sentAt) * 1000, MidpointRounding.ToEven);
        _sentAt = -1;
    }
}
