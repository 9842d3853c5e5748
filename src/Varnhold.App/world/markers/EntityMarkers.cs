using System.Globalization;
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.App.World.Characters;
using Varnhold.App.World.Flight;
using Varnhold.Game;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.World.Markers;

/// <summary>
/// One overlay marker per visible entity and one for the hero, in "Entities": pooled, named, coloured
/// and sized when the world's version changes, and placed every frame over the entity's drawn cell and
/// lift, with monster names and life bars shown only for the target, a boss, a recent hit or always.
/// A marker is what the view draws of an entity (its model stands on it), so past
/// <see cref="MaxFigures"/> entities only the nearest get one: what a frame costs follows what is
/// drawn, however many entities a server sends.
/// </summary>
internal sealed class EntityMarkers : IMarkers
{
    public const float LabelAfterHit = 3;

    /// <summary>
    /// Most entities drawn at once: NPCs and static objects first, then the nearest to the hero.
    /// Room for the busiest crowd the server shows; only a flood has more.
    /// </summary>
    public const int MaxFigures = 150;

    private static readonly UiColor DeadColour = new(0.35f, 0.35f, 0.35f, 1);
    private static readonly UiColor PlayerColour = new(0.35f, 0.6f, 1, 1);
    private static readonly UiColor MonsterColour = new(0.85f, 0.3f, 0.25f, 1);
    private static readonly UiColor BossColour = new(0.7f, 0.25f, 0.9f, 1);
    private static readonly UiColor NpcColour = new(0.35f, 0.85f, 0.45f, 1);

    private readonly Game.World _world;
    private readonly ViewClock _clock;
    private readonly DrawnCells _cells;
    private readonly ILift _lift;
    private readonly IModelLookup _models;
    private readonly FloatingTexts _floaters;
    private readonly UiNode _layer;
    private readonly Sprite _circle;
    private readonly Action<EntityMarker> _tapped;
    private readonly Dictionary<uint, EntityMarker> _markers = [];
    private readonly Stack<EntityMarker> _pool = new();
    private readonly EntityMarker _hero;
    private string _heroName = "";
    private int _drawnVersion = -1;
    private readonly List<uint> _goneIds = [];
    private readonly List<EntityMarker> _depthOrder = [];
    private readonly Comparison<EntityMarker> _byDepth;
    private readonly List<Entity> _chosen = [];
    private readonly HashSet<uint> _chosenIds = [];
    private readonly Comparison<Entity> _byNearness;
    private readonly NamePlates _plates = new();

    /// <param name="cells">Whose entity glide each marker's placement runs.</param>
    /// <param name="tapped">A tap on an entity's disc, with the entity while it is in the world.</param>
    public EntityMarkers(Game.World world, ViewClock clock, DrawnCells cells, ILift lift, IModelLookup models, FloatingTexts floaters,
        UiNode layer, Sprite circle, Action<Entity> tapped)
    {
        _world = world;
        _clock = clock;
        _cells = cells;
        _lift = lift;
        _models = models;
        _floaters = floaters;
        _layer = layer;
        _circle = circle;
        _tapped = m =>
        {
            if (m != _hero && _world.Entities.TryGetValue(m.Id, out var e)) tapped(e);
        };
        _byDepth = (a, b) => Depth(a).CompareTo(Depth(b));
        _byNearness = (a, b) => Nearness(a).CompareTo(Nearness(b));
        _hero = EntityMarker.Make(_layer, _circle, _tapped);
        _hero.Body.Color = UiKit.Accent;
        _hero.Body.RaycastTarget = false;
        _hero.HpFill.Parent!.SetActive(false);
    }

    public EntityMarker Hero => _hero;

    public Dictionary<uint, EntityMarker>.Enumerator GetEnumerator() => _markers.GetEnumerator();

    public int Count => _markers.Count;

    /// <summary>The marker of an entity, none when it has none.</summary>
    public EntityMarker? MarkerOf(uint id) => _markers.GetValueOrDefault(id);

    /// <summary>Stores the hero's name; the next frame redraws every marker.</summary>
    public void SetHeroName(string name)
    {
        _heroName = name ?? "";
        _drawnVersion = -1;
    }

    /// <summary>The name with the guild's line above it, when the guild's name is known. Both come from the server: escaped, and each one line.</summary>
    public string WithGuild(string name, uint guild, byte rank)
    {
        var safe = Shown(name);
        if (_world.GuildName(guild) is not { } guildName) return safe;
        return "<size=20><color=#ffe14a>" + Shown(guildName) + "</color><color=#9fd3ff>" + Game.World.GuildTitle(rank) + "</color></size>\n" + safe;
    }

    /// <summary>The cell sum that orders markers: the hero's server cell for the hero's marker, the entity's cell otherwise, 0 for a gone entity.</summary>
    public int Depth(EntityMarker marker)
    {
        if (marker == _hero) return _world.HeroX + _world.HeroY;
        return _world.Entities.TryGetValue(marker.Id, out var e) ? e.X + e.Y : 0;
    }

    private EntityMarker Acquire(uint id)
    {
        var m = _pool.Count > 0 ? _pool.Pop() : EntityMarker.Make(_layer, _circle, _tapped);
        m.Use(id);
        return m;
    }

    private void Release(EntityMarker m)
    {
        m.Hide();
        _pool.Push(m);
    }

    /// <summary>After a change of the world's version: the hero's name, a marker for every entity (none for gone ones), their looks and their drawing order.</summary>
    public void Resync()
    {
        if (_world.Version == _drawnVersion) return;
        _drawnVersion = _world.Version;
        _hero.Name.Text = WithGuild(_heroName, _world.HeroGuildId, _world.HeroGuildRank);
        NameColours.Recolour(_hero.Name, NameColours.PlayerNameColor(_world.HeroStatus, _clock.Now));

        Choose();
        _goneIds.Clear();
        foreach (var id in _markers.Keys)
            if (!Chosen(id)) _goneIds.Add(id);
        foreach (var id in _goneIds)
        {
            Release(_markers[id]);
            _markers.Remove(id);
        }

        foreach (var e in _chosen)
        {
            if (!_markers.TryGetValue(e.Id, out var m)) _markers[e.Id] = m = Acquire(e.Id);
            Refresh(m, e);
        }

        _depthOrder.Clear();
        foreach (var m in _markers.Values) _depthOrder.Add(m);
        _depthOrder.Add(_hero);
        _depthOrder.Sort(_byDepth);
        for (int i = 0; i < _depthOrder.Count; i++) _depthOrder[i].Rt.SetSiblingIndex(i);
    }

    /// <summary>The entities that get a marker: all of them, in the table's order, or past <see cref="MaxFigures"/> the nearest.</summary>
    private void Choose()
    {
        _chosen.Clear();
        _chosenIds.Clear();
        foreach (var e in _world.Entities.Values) _chosen.Add(e);
        if (_chosen.Count <= MaxFigures) return;
        _chosen.Sort(_byNearness);
        _chosen.RemoveRange(MaxFigures, _chosen.Count - MaxFigures);
        foreach (var e in _chosen) _chosenIds.Add(e.Id);
    }

    private bool Chosen(uint id) => _chosenIds.Count > 0 ? _chosenIds.Contains(id) : _world.Entities.ContainsKey(id);

    // NPCs and static objects stand where the map has them and are few; then the cell distance from the hero, then the older.
    private (bool, int, long) Nearness(Entity e) =>
        (e.Kind != EntityKind.Npc, Math.Max(Math.Abs(e.X - _world.HeroX), Math.Abs(e.Y - _world.HeroY)), e.Arrival);

    /// <summary>A marker's disc colour, size, name, name colour and life, and the static object's layout.</summary>
    private void Refresh(EntityMarker m, Entity e)
    {
        m.Body.Color = ColorFor(e);
        m.Rt.SizeDelta = e.Kind == EntityKind.Boss ? new Vector2(110, 110) : new Vector2(64, 64);
        UiColor nameColour;
        if (IsMonster(e))
        {
            m.Name.Text = Shown(MonsterCatalog.DisplayName(e.Name)) + " Lv" + e.Level.ToString(CultureInfo.InvariantCulture);
            nameColour = NameColours.MonsterNameColor(e.Level, _world.HeroLevel);
            if (e.MaxLife > 0) m.HpFill.AnchorMax = new Vector2(Math.Clamp((float)e.Life / e.MaxLife, 0, 1), 1);
        }
        else if (e.Kind == EntityKind.Player)
        {
            m.Name.Text = WithGuild(e.Name, e.GuildId, e.GuildRank);
            nameColour = NameColours.PlayerNameColor(e.Status, _clock.Now);
        }
        else
        {
            m.Name.Text = Shown(e.Name);
            nameColour = UiColor.White;
        }
        NameColours.Recolour(m.Name, nameColour);
        SobLabel.FitGate(m, e);
        m.Sob.Apply(e, _world.HeroLevel);
    }

    /// <summary>A name from the server as a marker shows it: literal and on one line.</summary>
    private static string Shown(string? name) => RichText.Escape(RichText.OneLine(name));

    private UiColor ColorFor(Entity e)
    {
        if (_models.EntityModel(e.Id) is { Valid: true }) return UiColor.Clear;
        if (e.Dead) return DeadColour;
        return e.Kind switch
        {
            EntityKind.Player => PlayerColour,
            EntityKind.Monster => MonsterColour,
            EntityKind.Boss => BossColour,
            EntityKind.Npc => NpcColour,
            _ => UiColor.White,
        };
    }

    private static bool IsMonster(Entity e) => e.Kind is EntityKind.Monster or EntityKind.Boss;

    /// <summary>Every frame once the figures have lifted their names: names that would cover each other are raised apart.</summary>
    public void SpaceNames() => _plates.Space(_hero, _markers);

    /// <summary>Every frame, the names of players with a crime blink.</summary>
    public void BlinkCrimeNames()
    {
        float now = _clock.Now;
        if ((_world.HeroStatus & 0x1) != 0) NameColours.Recolour(_hero.Name, NameColours.PlayerNameColor(_world.HeroStatus, now));
        foreach (var (id, m) in _markers)
            if (_world.Entities.TryGetValue(id, out var e) && e.Kind == EntityKind.Player && (e.Status & 0x1) != 0)
                NameColours.Recolour(m.Name, NameColours.PlayerNameColor(e.Status, now));
    }

    /// <summary>Every frame, each marker over its entity's drawn cell and lift with its name and life bar shown or hidden, then the hero's.</summary>
    /// <param name="target">The controller's target, whose name and life bar always show.</param>
    public void Place(uint target, bool alwaysShowNames)
    {
        float now = _clock.Now;
        foreach (var (id, m) in _markers)
        {
            if (!_world.Entities.TryGetValue(id, out var e)) continue;
            m.Rt.AnchoredPosition = ViewGeometry.Project(_cells.Glide(e) - _cells.Hero) + new Vector2(0, _lift.Lift(id));
            bool monster = IsMonster(e);
            bool named = !monster || !e.Dead && (e.Kind == EntityKind.Boss || alwaysShowNames || id == target
                || _floaters.LastHit(id, out var hit) && now - hit < LabelAfterHit);
            m.Name.Node.SetActive(named);
            m.HpFill.Parent!.SetActive(named && monster && e.MaxLife > 0);
        }
        _hero.Rt.AnchoredPosition = new Vector2(0, _lift.Lift(_world.HeroId));
    }
}
