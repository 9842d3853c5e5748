/*
 * Reconciles a table of live effect instances with the world state by mark and sweep, once per
 * Tick. WantAll walks the hero and the drawn entities, and WantAura marks each key it can serve,
 * creating, advancing and placing that aura on the way. Tick then destroys whatever stayed
 * unmarked, so marking must finish before the sweep. An entry's key pairs an entity id with a
 * status bit or a special key, which lets one entity wear several auras at once.
 */
using System.Numerics;
using Varnhold.App.World.Characters;
using Varnhold.App.World.Markers;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;

namespace Varnhold.App.World.Effects;

/// <summary>
/// The status auras, at most 60, kept on the hero and every living entity drawn for as long as its
/// status bits, the hero's special states or a halo ask for them: made when first wanted, placed on
/// the character each frame, and dropped in the first frame nothing wants them.
/// </summary>
internal sealed class StatusAuras(Game.World world, ViewClock clock, WorldSources sources, IWorldStage stage, ILayering layers,
    IDrawnCells cells, IModelLookup models, IMarkers drawn, UiNode root, TraceSink trace)
{
    public const int MaxAuras = 60;
    /// <summary>
    /// Status bits use keys 0 to 63, so these start at 64 and cannot collide with one.
    /// </summary>
    public const int HaloKey = 64, FatalStrikeScreenKey = 65, VortexScreenKey = 66;

    private readonly Dictionary<(uint Id, int Key), StatusAura> _auras = [];
    private readonly HashSet<(uint Id, int Key)> _aurasWanted = [];
    private readonly List<(uint Id, int Key)> _aurasGone = [];

    public int AuraCount => _auras.Count;

    public bool HasAura(uint id, int key) => _auras.ContainsKey((id, key));

    public void Tick()
    {
        _aurasWanted.Clear();
        // Without a status table, or with the root hidden, nothing gets marked and the sweep below
        // clears the whole table, halos included.
        if (sources.Effects is { StatusEffects.Count: > 0 } source && root.ActiveInHierarchy) WantAll(source);
        _aurasGone.Clear();
        foreach (var key in _auras.Keys)
            if (!_aurasWanted.Contains(key)) _aurasGone.Add(key);
        foreach (var key in _aurasGone)
        {
            DestroyAura(_auras[key]);
            _auras.Remove(key);
        }
    }

    private void WantAll(IEffectSource source)
    {
        float size = stage.WorldScale * ViewGeometry.ModelUnits;
        uint hero = world.HeroId;
        ulong status = world.HeroStatus;
        var heroCell = cells.Hero;
        WantAuras(source, hero, status, heroCell, size);
        // A separate key from the status bit's own, so this aura can show beside the one the table
        // gives for the same bit.
        if ((status & StatusFlags.FatalStrike) != 0) WantAura(source, hero, FatalStrikeScreenKey, "endureXPscreen", heroCell, size);
        if ((status & StatusFlags.ShurikenVortex) != 0) WantAura(source, hero, VortexScreenKey, "cyclonehanddart", heroCell, size);
        // Only what is drawn wears an aura: the walks follow the markers, not every entity or halo a server named.
        foreach (var (id, _) in drawn)
            if (world.Entities.TryGetValue(id, out var e) && e.Status != 0 && !e.Dead) WantAuras(source, id, e.Status, DrawnCell(e), size);
        if (world.Halos.TryGetValue(hero, out var own)) WantAura(source, hero, HaloKey, own, heroCell, size);
        foreach (var (id, _) in drawn)
            if (world.Halos.TryGetValue(id, out var name) && world.Entities.TryGetValue(id, out var e) && !e.Dead)
                WantAura(source, id, HaloKey, name, DrawnCell(e), size);
    }

    private Vector2 DrawnCell(Entity e) => cells.TryDrawn(e.Id, out var at) ? at : new Vector2(e.X, e.Y);

    private void WantAuras(IEffectSource source, uint id, ulong status, Vector2 at, float size)
    {
        var table = source.StatusEffects;
        for (int i = 0; i < table.Count; i++)
        {
            var (bit, name) = table[i];
            // The unsigned cast also rejects negative bits. The range check matters because a
            // ulong shift uses only the low six bits of its count: bit 64 would shift by 0 and
            // test bit 0.
            if ((uint)bit < 64 && (status >> bit & 1) != 0) WantAura(source, id, bit, name, at, size);
        }
    }

    private void WantAura(IEffectSource source, uint id, int key, string name, Vector2 at, float size)
    {
        // The same key can ask for another effect, as when a halo changes; the old aura goes first
        // so the new one is built below.
        if (_auras.TryGetValue((id, key), out var aura) && aura.Name != name)
        {
            DestroyAura(aura);
            _auras.Remove((id, key));
            aura = null;
        }
        if (aura == null)
        {
            // Auras awaiting this frame's sweep still count toward the cap. A refused aura is
            // tried again next frame, and the hero's status auras are asked for first.
            if (_auras.Count >= MaxAuras || source.GetEffect(name) is not { } effect) return;
            var holder = stage.NewHolder("Aura " + name);
            var instance = source.Create(effect, holder, true);
            instance.DepthTested();
            instance.Pose(0, EffectPlayer.EffectScale(effect), 0);
            _auras[(id, key)] = aura = new StatusAura(instance, holder, name);
            if (trace.Listening)
                trace.Write($"aura {name} (bit {key}) on {id}: {instance.Pieces} pieces, {instance.ParticleSystems} particle systems");
        }
        _aurasWanted.Add((id, key));
        aura.Instance.Tick(clock.Delta);
        // On the character when it is drawn, else in front of the cell.
        var model = models.ModelOf(id);
        if (model != null && model.Holder() is { ActiveInHierarchy: true } character) aura.Holder.Position = character.Position;
        else aura.Holder.Position = stage.WorldPoint(ViewGeometry.Project(at - cells.Hero)) - stage.CameraForward * layers.Front(at.X + at.Y + 0.75f);
        // Set every frame because size follows the stage's current world scale.
        aura.Holder.FaceCamera(new Vector3(size, size, size * DepthLayers.ModelDepthScale));
    }

    /// <summary>
    /// Leaves the table entry to the caller, which must remove or replace it before the next Tick.
    /// </summary>
    private static void DestroyAura(StatusAura aura)
    {
        aura.Instance.Destroy();
        aura.Holder.Destroy();
    }
}
