using Varnhold.App.Controller.Sync;
using Varnhold.Net.Messages;
using static Varnhold.App.Controller.ControllerContext;

namespace Varnhold.App.Controller.Combat;

/// <summary>
/// The hero's death: the dead flag, the 18 s revival wait with its countdown on the status line,
/// the revival prompt kept in step, and the revival request (at the revival point, or here while
/// blessed). A positive life update ends it.
/// </summary>
internal sealed class Death
{
    public const float ReviveWait = 18;

    private readonly ControllerContext _ctx;
    private readonly HeroRecord _session;
    private float _diedAt = -100;
    private int _shownCountdown = -1;

    public Death(ControllerContext ctx, HeroRecord session)
    {
        _ctx = ctx;
        _session = session;
    }

    public bool Dead { get; private set; }

    /// <summary>A world entry: dead when the record has no life, the revival wait already over.</summary>
    public void Enter(bool dead)
    {
        Dead = dead;
        _ctx.View.HeroDead = dead;
        _diedAt = _ctx.Now - ReviveWait;
        RefreshRevivePrompt();
    }

    /// <summary>The hero died; the wait starts with the first death only.</summary>
    public void Die()
    {
        if (!Dead)
        {
            _diedAt = _ctx.Now;
            _shownCountdown = -1;
        }
        Dead = true;
        _ctx.View.HeroDead = true;
    }

    /// <summary>A life above 0 while dead: the hero is back.</summary>
    public void Revived()
    {
        Dead = false;
        _ctx.View.HeroDead = false;
        _ctx.SetStatus("");
        RefreshRevivePrompt();
    }

    private int ReviveSeconds(float now) => Math.Max(0, (int)Math.Ceiling(_diedAt - now + ReviveWait));

    /// <summary>While dead: the countdown on the status line, redrawn when its second changes.</summary>
    public void TickCountdown(float now)
    {
        int seconds = ReviveSeconds(now);
        if (seconds == _shownCountdown) return;
        _shownCountdown = seconds;
        _ctx.SetStatus(seconds > 0 ? "You died. Revive in " + seconds.ToString(Inv) + "s" : "You died. Choose a revival option.");
    }

    private bool Blessed => _session.Hero != null && _session.Hero.BlessedUntil > _ctx.WallNow;

    /// <summary>Keeps the revival prompt in step with the death state.</summary>
    public void RefreshRevivePrompt()
    {
        bool dead = _session.Hero != null && Dead;
        _ctx.Ui.RevivePrompt.Refresh(dead, dead && Blessed, (int)Math.Ceiling(_diedAt - _ctx.Now + ReviveWait));
    }

    /// <summary>The revival request: at the revival point, or here while blessed.</summary>
    public void Revive(bool here)
    {
        if (!Dead)
        {
            _ctx.SetStatus("You are alive.");
            return;
        }
        int seconds = ReviveSeconds(_ctx.Now);
        if (seconds > 0)
        {
            _ctx.SetStatus("You can revive in " + seconds.ToString(Inv) + "s.");
            return;
        }
        if (here && !Blessed)
        {
            _ctx.SetStatus("Blessing has expired. Use normal Revive.");
            RefreshRevivePrompt();
            return;
        }
        _ctx.SendAction(DataAction.Revive, here ? 1u : 0u, 0);
    }
}
