using Varnhold.Game;
using Varnhold.Platform.UI;

namespace Varnhold.App.World;

// What the world controller hands the view: its tap callbacks and the presentation calls. They
// draw nothing yet; each becomes real with the view's own markers, models and effects.
public sealed partial class WorldView
{
    public const float TileW = 96;
    public const float TileH = 48;

    public Action<int, int>? OnTileTapped;
    public Action<Entity>? OnEntityTapped;
    public Action<GroundItem>? OnDropTapped;
    public Action<int, int>? OnPortalTapped;
    public Func<uint>? Target;
    public bool AlwaysShowNames;
    public bool HeroDead;

    /// <summary>The ground art of skill aims and flashes.</summary>
    public enum AimArt { PhoenixFan, LotusSword, DragonFang, DragonSeal, CrimsonMark, PhoenixSeal, JadeLotus }

    public void FlashAim(AimArt art, uint entity, (int X, int Y) cell, float radius)
    {
    }

    public void SetHeroName(string name)
    {
    }

    public void Emote(uint id, uint code)
    {
    }

    public void PlayEffect(string name, uint entity, float yaw, float scale, bool behind, float rise, bool whileDashing)
    {
    }

    public void RestartEffect(string name, uint entity)
    {
    }

    public void Float(uint target, string text, UiColor colour, float shift)
    {
    }

    public void FloatLater(uint target, string text, UiColor colour, float delay, float shift)
    {
    }

    public void StartJump(uint id, int x, int y, bool sound)
    {
    }

    public void StartDash(uint id, int x, int y)
    {
    }

    public void HeroAttack(string? action)
    {
    }

    public void EntityAttack(uint id, string? action)
    {
    }

    public void Hurt(uint id)
    {
    }

    /// <summary>False: no arrow flies, so the blow lands at once.</summary>
    public bool ShootArrow(uint shooter, uint target, uint bow, uint arrows, Action? landed) => false;

    /// <summary>Seconds since the hero's current swing began.</summary>
    public float HeroSwingAge => float.MaxValue;

    public float HeroMotionSeconds(string action) => 0;

    /// <summary>The hero's model stands on its server cell.</summary>
    public bool HeroSettled => true;

    /// <summary>The body number that keys an entity's sounds.</summary>
    public int SoundBody(uint id)
    {
        if (id == _world.HeroId) return (int)(_world.HeroLookface % 10000 % 1000);
        if (!_world.Entities.TryGetValue(id, out var e)) return 0;
        return e.Kind == EntityKind.Player ? (int)(e.Lookface % 10000 % 1000) : e.Mesh;
    }
}
