using System.Numerics;
using Varnhold.App.Controller.Combat;
using Varnhold.App.Ui;
using Varnhold.App.World;
using Varnhold.Game;
using static Varnhold.App.Controller.ControllerContext;

namespace Varnhold.App.Controller.Casting;

/// <summary>
/// Where a skill points: the cell a drag from the skill ring aims at, the ground art shown while
/// the drag is held and flashed when a tapped cast goes out, and the skill ring's hints.
/// </summary>
internal sealed class SkillAim
{
    public const float TargetMark = 1.2f;
    public const float SelfMark = 1.5f;

    private readonly ControllerContext _ctx;
    private readonly Death _death;
    private bool _aimLogged;

    public SkillAim(ControllerContext ctx, Death death)
    {
        _ctx = ctx;
        _death = death;
    }

    private Game.World World => _ctx.World;

    /// <summary>An area around the hero itself.</summary>
    internal static bool CasterCentred(SkillInfo s) => s.Sort == SkillSort.Area && s.Target == SkillTarget.NoTarget;

    /// <summary>An area's radius: the legendary bag makes it 1.3 times as wide.</summary>
    internal float AreaRange(int range) => _ctx.Services.Gear.Wears("LegendaryBag") ? MathF.Round(range * 1.3f, MidpointRounding.ToEven) : range;

    /// <summary>The cell a drag (canvas units, y up) points at from the hero.</summary>
    public (int X, int Y) Cell(SkillInfo s, Vector2 drag)
    {
        float a = 2 * drag.X / WorldView.TileW, b = -2 * drag.Y / WorldView.TileH;
        float c = (a + b) / 2, d = (b - a) / 2;
        if (c * c + d * d < 0.0001f) return (World.HeroX, World.HeroY);
        float length = MathF.Sqrt(c * c + d * d);
        if (length > 0.00001f)
        {
            c /= length;
            d /= length;
        }
        float scale = s.Sort is SkillSort.Sector or SkillSort.Line
            ? Math.Max(1, s.Range > 0 ? s.Range : s.Distance)
            : Math.Min(1, drag.Length() / 220) * Math.Max(1, s.Distance);
        return (World.HeroX + (int)MathF.Round(c * scale, MidpointRounding.ToEven), World.HeroY + (int)MathF.Round(d * scale, MidpointRounding.ToEven));
    }

    /// <summary>The ground art of a skill being dragged; a drag inside the dead zone, a release or death clears it.</summary>
    public void Show(SkillInfo s, Vector2? drag)
    {
        var view = _ctx.View;
        if (drag is not { } d || _death.Dead)
        {
            if (view.Aim != null) _ctx.Trace.Write($"aim cleared ({s.Name})");
            view.ShowAim(null);
            _aimLogged = false;
            return;
        }
        var from = new Vector2(World.HeroX, World.HeroY);
        var (ax, ay) = Cell(s, d);
        var to = new Vector2(ax, ay);
        int distance = Math.Max(1, s.Distance);
        WorldView.AimShape shape = s.Sort switch
        {
            SkillSort.Sector => new(WorldView.AimKind.Fan, WorldView.AimArt.PhoenixFan, from, to, 0, AreaRange(distance)),
            SkillSort.Line => new(WorldView.AimKind.Line, s.Id == SkillIds.ScentSword ? WorldView.AimArt.LotusSword : WorldView.AimArt.DragonFang,
                from, to, 0, AreaRange(Math.Max(1, s.Range > 0 ? s.Range : s.Distance))),
            _ when CasterCentred(s) => new(WorldView.AimKind.Area, WorldView.AimArt.DragonSeal, from, from, AreaRange(Math.Max(1, s.Range)), 0),
            _ when s.Sort == SkillSort.Area || s.Id == SkillIds.ToxicFog =>
                new(WorldView.AimKind.Area, WorldView.AimArt.DragonSeal, from, to, AreaRange(Math.Max(1, s.Range)), distance),
            _ => new(WorldView.AimKind.Area, WorldView.AimArt.CrimsonMark, from, to, 0.3f, distance),
        };
        view.ShowAim(shape);
        if (_aimLogged) return;
        _aimLogged = true;
        _ctx.Trace.Write($"aim {s.Name} {shape.Kind} {shape.Art} r{shape.Radius} reach {shape.Reach} to {ax},{ay}");
    }

    /// <summary>The ground art flashed where a tapped cast goes out.</summary>
    public void Flash(SkillInfo s, uint target, (int X, int Y) aim)
    {
        var view = _ctx.View;
        uint hero = World.HeroId;
        float r = AreaRange(Math.Max(1, s.Range)) + 0.5f;
        var heroCell = (World.HeroX, World.HeroY);
        if (CasterCentred(s)) view.FlashAim(WorldView.AimArt.DragonSeal, hero, heroCell, r);
        else if (s.Id == SkillIds.ToxicFog) view.FlashAim(WorldView.AimArt.DragonSeal, 0, aim, r);
        else if (s.Id == SkillIds.CounterKill || s.Sort == SkillSort.AddMana || s.Target == SkillTarget.Self)
            view.FlashAim(WorldView.AimArt.PhoenixSeal, hero, heroCell, SelfMark);
        else if (s.Friendly)
            view.FlashAim(WorldView.AimArt.JadeLotus, target != 0 ? target : hero, CellOf(target != 0 ? target : hero), TargetMark);
        else if (target != 0 && target != hero)
        {
            bool area = s.Sort == SkillSort.Area;
            view.FlashAim(area ? WorldView.AimArt.DragonSeal : WorldView.AimArt.CrimsonMark, target, CellOf(target), area ? r : TargetMark);
        }
    }

    private (int X, int Y) CellOf(uint id) =>
        id != World.HeroId && World.Entities.TryGetValue(id, out var e) ? (e.X, e.Y) : (World.HeroX, World.HeroY);

    /// <summary>The skill on the attack button changed.</summary>
    public void PickChanged(SkillInfo? s) =>
        _ctx.SetStatus(s == null ? "ATTACK is a plain attack again."
            : s.Name + " is on ATTACK. " + (SkillBar.DragOnly(s) ? "Drag from ATTACK to aim it; hold" : "Hold") + " it again for a plain attack.");

    /// <summary>A tap on a skill that only a drag casts.</summary>
    public void DragHint(SkillInfo s, bool onAttack)
    {
        _ctx.SetStatus("Drag " + (onAttack ? "from ATTACK" : s.Name) + " to aim " + (onAttack ? s.Name : "it") + ".");
        _ctx.Trace.Write($"drag-only tap {s.Name}{(onAttack ? " on ATTACK" : "")}: nothing cast");
    }
}
