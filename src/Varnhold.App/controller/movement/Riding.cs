using Varnhold.App.Controller.Sync;
using Varnhold.Game;
using Varnhold.Models.Characters;
using Varnhold.Net.Messages;
using static Varnhold.App.Controller.ControllerContext;

namespace Varnhold.App.Controller.Movement;

/// <summary>
/// The hero's steed and its vigor: the lineage and speed of the steed worn, the vigor the server
/// reports (-1 until it does: galloping is free meanwhile), what gallops and jumps cost, and the
/// riding figures on the HUD and the status strip. The top VIP tier makes vigor unlimited.
/// </summary>
internal sealed class Riding
{
    private readonly ControllerContext _ctx;
    private readonly HeroRecord _session;

    public Riding(ControllerContext ctx, HeroRecord session, MessageRouter router)
    {
        _ctx = ctx;
        _session = session;
        router.Offer(Msg.Vigor, OnVigor);
    }

    /// <summary>Riding vigor; -1 until the server reports it.</summary>
    public int Vigor { get; private set; } = -1;

    public bool Mounted => MoveRules.Riding(_ctx.World.HeroStatus);

    public bool Unlimited => _ctx.Ui.Vip.Tier > 3;

    public int SteedLineage => MoveRules.SteedLineage(_ctx.World.Inventory.Worn(12));

    public int SteedSpeed => CharacterModel.SteedSpeed[SteedLineage];

    public float StrideInterval => MoveRules.StrideInterval(SteedSpeed, MoveRules.InCyclone(_ctx.World.HeroStatus));

    public int VigorCap => MoveRules.VigorCaps[SteedLineage];

    /// <summary>Eight cells, fewer while riding on a known, limited vigor.</summary>
    public int JumpReach => MoveRules.JumpReach(Mounted, Unlimited, Vigor);

    public bool CanStride => MoveRules.CanStride(Mounted, Unlimited, Vigor);

    /// <summary>The vigor value (kind 2 at offset 4, vigor at offset 8); any other frame is not taken.</summary>
    private bool OnVigor(byte[] f)
    {
        if (f.Length < 12 || f[4] != 2) return false;
        Vigor = (int)Math.Min(MessageBytes.U32(f, 8), int.MaxValue);
        _ctx.Trace.Write($"vigor {Vigor}{(Unlimited ? " (unlimited)" : "")}");
        ShowVigor();
        return true;
    }

    /// <summary>A jump from the hero's cell while riding on limited, known vigor costs its rounded length.</summary>
    public void SpendJump(int x, int y)
    {
        if (!Mounted || Unlimited || Vigor < 0) return;
        Vigor = Math.Max(0, Vigor - MoveRules.JumpVigorCost(x - _ctx.World.HeroX, y - _ctx.World.HeroY));
        ShowVigor();
    }

    /// <summary>A gallop costs its vigor when the vigor is limited and there is enough.</summary>
    public void SpendStride()
    {
        if (Unlimited || Vigor < MoveRules.StrideVigor) return;
        Vigor -= MoveRules.StrideVigor;
        ShowVigor();
    }

    /// <summary>The riding line: none on foot, else the vigor against its cap.</summary>
    public string? VigorLine =>
        !Mounted ? null : Unlimited ? "Vigor unlimited" : "Vigor " + (Vigor < 0 ? "?" : Vigor.ToString(Inv)) + "/" + VigorCap.ToString(Inv);

    /// <summary>The riding figures on the HUD; the hero plate is redrawn when its vigor line changes.</summary>
    public void ShowVigor()
    {
        bool riding = Mounted, unlimited = Unlimited;
        var hud = _ctx.Hud;
        hud.Riding = riding;
        hud.VigorUnlimited = unlimited;
        hud.Vigor = Vigor;
        hud.VigorMax = VigorCap;
        string? strip = !riding ? null : unlimited ? VigorCap.ToString(Inv) : Vigor < 0 ? "?" : Vigor.ToString(Inv);
        var statusStrip = _ctx.Ui.StatusStrip;
        if (strip != statusStrip.RideVigor)
        {
            statusStrip.RideVigor = strip;
            statusStrip.Refresh();
            statusStrip.Tick();
        }
        var line = VigorLine;
        if (line == hud.VigorLine) return;
        hud.VigorLine = line;
        if (_session.Hero != null) hud.ShowHero(_session.Hero);
    }

    /// <summary>The riding slot's tip: the steed's lineage, its speed and the vigor.</summary>
    public string RideTip() =>
        "Mounting\nLineage Level: " + SteedLineage.ToString(Inv) + ", add speed " + (SteedSpeed - 100).ToString(Inv) + " %\n" + _ctx.Hud.VigorTip;
}
