using Varnhold.Game;
using Varnhold.Models;

namespace Varnhold.App.World.Characters;

/// <summary>
/// The character models of the hero and the entities, and the bodies they show: a player's look, a
/// transformation, the ghost after 2.2 s of the ghost bit, a monster's or an NPC's mesh. A model's body
/// changes in place; the model goes when its entity does (<see cref="Purge"/>) or the realm's packs reload.
/// </summary>
internal sealed class CharacterModels(Game.World world) : IModelLookup
{
    public const ulong GhostFlag = 1024;
    public const float GhostAfter = 2.2f;

    private ICharacterModel? _heroModel;
    private readonly Dictionary<uint, ICharacterModel> _models = [];
    private readonly Dictionary<uint, (LookKey Key, CharacterLook Look)> _looks = [];
    private readonly Dictionary<uint, float> _ghostSince = [];

    /// <summary>The hero's model, none before the hero has a player body.</summary>
    public ICharacterModel? Hero => _heroModel;

    public ICharacterModel? ModelOf(uint id) => id == world.HeroId ? _heroModel : _models.GetValueOrDefault(id);

    public ICharacterModel? EntityModel(uint id) => _models.GetValueOrDefault(id);

    public ICharacterModel HeroOrNew(ICharacterSource source) => _heroModel ??= source.Create();

    public ICharacterModel EntityOrNew(uint id, ICharacterSource source)
    {
        if (!_models.TryGetValue(id, out var model)) _models[id] = model = source.Create();
        return model;
    }

    /// <summary>The ids of models whose entities were not seen this frame.</summary>
    public void Unseen(HashSet<uint> seen, List<uint> into)
    {
        into.Clear();
        foreach (var id in _models.Keys)
            if (!seen.Contains(id)) into.Add(id);
    }

    /// <summary>Destroys an entity's model and forgets its look.</summary>
    public void Purge(uint id)
    {
        DestroyModel(_models[id]);
        _models.Remove(id);
        _looks.Remove(id);
    }

    /// <summary>Drops every model of the realm being left; the next frame builds new ones from the reloaded pack.</summary>
    public void ClearRealm()
    {
        if (_heroModel != null) DestroyModel(_heroModel);
        _heroModel = null;
        foreach (var model in _models.Values) DestroyModel(model);
        _models.Clear();
        _looks.Clear();
    }

    public string HeroGlowDebug() => _heroModel?.GlowDebug() ?? "no hero model";

    private static void DestroyModel(ICharacterModel model) => model.Destroy();

    public static int BodyOf(uint lookface) => (int)(lookface % 10000 % 1000);

    /// <summary>A lookface of a player body (body numbers 1 to 4).</summary>
    public static bool IsPlayerBody(uint lookface) => BodyOf(lookface) is >= 1 and <= 4;

    /// <summary>The body scale of a transformation.</summary>
    public static float TransformScale(uint t) => t switch
    {
        242 => 1.3f,
        267 => 1.1f,
        282 or 283 or 284 or 285 or 290 or 367 => 1.2f,
        _ => 1,
    };

    /// <summary>Sets a player body (ghost, transformation or look) and answers whether it shows as a ghost.</summary>
    public bool SetBody(ICharacterModel model, uint id, uint lookface, ulong status, LookKey key, float now)
    {
        int body = BodyOf(lookface);
        if (Ghost(id, status, now))
        {
            model.SetMonster(body <= 2 ? 99 : 98, 1);
            return true;
        }
        if (lookface >= 10_000_000)
        {
            uint t = lookface / 10_000_000;
            model.SetMonster((int)t, TransformScale(t));
            return false;
        }
        if (!_looks.TryGetValue(id, out var cached) || cached.Key != key) _looks[id] = cached = (key, key.ToLook());
        model.SetLook(cached.Look);
        return false;
    }

    public LookKey HeroLookKey()
    {
        var inv = world.Inventory;
        var steed = inv.Worn(12);
        bool rides = (world.HeroStatus & SkillCatalog.RidingEffect) != 0 && steed != null;
        var eq = world.HeroEquipment;
        return new LookKey(BodyOf(world.HeroLookface), eq.GetValueOrDefault((byte)3), eq.GetValueOrDefault((byte)1), eq.GetValueOrDefault((byte)9),
            eq.GetValueOrDefault((byte)4), eq.GetValueOrDefault((byte)5), inv.Worn(3)?.Color ?? 0, inv.Worn(1)?.Color ?? 0, world.HeroHair,
            rides ? CharacterLook.SteedCoat(steed!.SteedColor) + 1 : 0, rides ? steed!.Plus : 0);
    }

    public static LookKey EntityLookKey(Entity e)
    {
        bool rides = (e.Status & SkillCatalog.RidingEffect) != 0 && e.SteedType != 0;
        return new LookKey(BodyOf(e.Lookface), e.Armor, e.Helmet, e.Garment, e.WeaponR, e.WeaponL, e.ArmorColor, e.HelmetColor, e.Hair,
            rides ? CharacterLook.SteedCoat(e.SteedColor) + 1 : 0, rides ? e.SteedPlus : 0);
    }

    /// <summary>An NPC's body: its mesh, or for a static object the look for its remaining life.</summary>
    public static int NpcLook(Entity e)
    {
        if (!e.Sob) return e.Mesh;
        int percent = e.MaxLife >= 1 ? (int)((long)e.Life * 100 / e.MaxLife) : 100;
        int look = TerrainNpc.Look(e.Mesh / 10, percent);
        return look > 0 ? look : e.Mesh;
    }

    /// <summary>Whether the status has shown the ghost bit for 2.2 s; the first sighting of the bit starts the wait.</summary>
    public bool Ghost(uint id, ulong status, float now)
    {
        if ((status & GhostFlag) == 0)
        {
            _ghostSince.Remove(id);
            return false;
        }
        if (!_ghostSince.TryGetValue(id, out float since)) _ghostSince[id] = since = now;
        return now - since >= GhostAfter;
    }
}
