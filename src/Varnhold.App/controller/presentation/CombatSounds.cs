using System.Globalization;
using Varnhold.App.Audio;
using Varnhold.App.Controller.Combat;
using Varnhold.App.Controller.Sync;
using Varnhold.Game;
using Varnhold.Net.Messages;

namespace Varnhold.App.Controller.Presentation;

/// <summary>
/// The sounds of blows, motions and the hero's item requests. Sounds other entities cause play at
/// 0.4 of the volume of those the hero causes or receives.
/// </summary>
internal sealed class CombatSounds
{
    private readonly ControllerContext _ctx;
    private readonly HeroRecord _session;
    private readonly Targeting _targets;

    public CombatSounds(ControllerContext ctx, HeroRecord session, Targeting targets)
    {
        _ctx = ctx;
        _session = session;
        _targets = targets;
    }

    /// <summary>The volume scale of what happens between two entities: full when the hero is one of them.</summary>
    public float Near(uint a, uint b) => a == _ctx.World.HeroId || b == _ctx.World.HeroId ? 1 : 0.4f;

    /// <summary>A swing: a player's by its weapon, anyone else's by its body.</summary>
    public void Attack(uint id, float scale, int action)
    {
        var audio = _ctx.Sound;
        if (audio == null) return;
        if (id == _ctx.World.HeroId || (_ctx.World.Entities.TryGetValue(id, out var e) && e.Kind == EntityKind.Player))
            audio.Swing(_targets.WeaponOf(id), scale, action);
        else audio.Action(_ctx.View.SoundBody(id), action == 0 ? 401 : action, scale);
    }

    /// <summary>The sound of a motion code: the attacks swing, the others are the body's.</summary>
    public void Motion(uint id, string? motion, float scale)
    {
        if (!int.TryParse(motion, NumberStyles.None, ControllerContext.Inv, out int m)) return;
        if (m is >= 401 and <= 403) Attack(id, scale, m);
        else _ctx.Sound?.Action(_ctx.View.SoundBody(id), m, scale);
    }

    /// <summary>The sound of an item action the hero asks for.</summary>
    public void Item(uint uid, ItemAction action)
    {
        var audio = _ctx.Sound;
        if (audio == null) return;
        switch (action)
        {
            case ItemAction.SellToNpc: audio.Play(GameAudio.Sell, 1); break;
            case ItemAction.Equip: audio.Play(GameAudio.Equip, 1); break;
            case ItemAction.Unequip: audio.Play(GameAudio.Unequip, 1); break;
            case ItemAction.RepairItem: audio.Play(GameAudio.Repair, 1); break;
            case ItemAction.Use:
                var hero = _session.Hero;
                if (_ctx.World.Inventory.Items.TryGetValue(uid, out var item) && item.Location == 0)
                    audio.UseItem(item.Type, hero?.Life ?? 0, hero?.MaxLife ?? 0, hero?.Mana ?? 0, hero?.MaxMana ?? 0);
                break;
        }
    }
}
