using System.Globalization;
using System.Numerics;
using Varnhold.App.Controller;
using Varnhold.App.Ui;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.World;

// Entity markers with their names and life bars, the glide of remote entities and floating texts.
public sealed partial class WorldView
{
    public const float LabelAfterHit = 3;
    public const float FlashStep = 0.2f;
    private const float FloaterSeconds = 1.2f;
    private const float FloaterFade = 0.6f;
    private const float FloaterRise = 90;
    private const float FloaterBase = 70;

    private static readonly UiColor DeadColour = new(0.35f, 0.35f, 0.35f, 1);
    private static readonly UiColor PlayerColour = new(0.35f, 0.6f, 1, 1);
    private static readonly UiColor MonsterColour = new(0.85f, 0.3f, 0.25f, 1);
    private static readonly UiColor BossColour = new(0.7f, 0.25f, 0.9f, 1);
    private static readonly UiColor NpcColour = new(0.35f, 0.85f, 0.45f, 1);
    private static readonly UiColor CrimeBlue = new(0.2f, 0.35f, 1, 1);
    private static readonly UiColor BlackName = new(0.14f, 0.14f, 0.14f, 1);
    private static readonly UiColor RedName = new(1, 0.25f, 0.2f, 1);
    private static readonly UiColor GreenName = new(0.3f, 1, 0.3f, 1);
    private static readonly UiColor DarkName = new(0.08f, 0.08f, 0.08f, 1);

    /// <summary>One entity's overlay marker (or the hero's): the tap disc, the name, the life bar and the parts static objects, leaders and KO counts add.</summary>
    public sealed class Marker
    {
        public UiNode Rt = null!;
        public Image Body = null!;
        public Label Name = null!;
        public UiNode HpFill = null!;
        public RawImage? Leader;
        public UiNode? Ko;
        public readonly List<RawImage> KoDigits = [];
        public UiNode? SobBox;
        public readonly List<(UiNode Bar, UiNode Fill, Image FillImage)> SobBars = [];
        public bool SobLaid;
        public int KoShown = -1;
        public uint Id;
    }

    /// <summary>A short text rising over an entity or the hero.</summary>
    public sealed class Floater
    {
        public Label Label = null!;
        public uint Target;
        public float Born;
        public float Shift;
        public Vector2 Cell;
    }

    private readonly Dictionary<uint, Marker> _markers = [];
    private readonly Stack<Marker> _pool = new();
    private readonly Marker _hero;
    private string _heroName = "";
    private int _drawnVersion = -1;
    private readonly Dictionary<uint, float> _lastHit = [];
    private readonly List<Floater> _floaters = [];
    private readonly List<(float Due, uint Target, string Text, UiColor Colour, float Shift)> _floatQueue = [];
    private readonly List<uint> _goneIds = [];
    private readonly List<Marker> _depthOrder = [];
    private Comparison<Marker>? _byDepth;

    /// <summary>The id of the controller's target (its name and life bar always show); none when unset.</summary>
    public Func<uint>? Target;

    /// <summary>Monster names and life bars show all the time, not only for the target and after a hit.</summary>
    public bool AlwaysShowNames;

    /// <summary>Stores the hero's name; the next frame redraws every marker.</summary>
    public void SetHeroName(string name)
    {
        _heroName = name ?? "";
        _drawnVersion = -1;
    }

    /// <summary>The marker of an entity, none when it has none.</summary>
    internal Marker? MarkerOf(uint id) => _markers.GetValueOrDefault(id);

    internal Marker HeroMarker => _hero;

    /// <summary>The colour of a player's name: a crime blinks blue every 0.2 s, then the black and red names.</summary>
    public static UiColor PlayerNameColor(ulong status, float now)
    {
        if ((status & 0x1) != 0 && (long)MathF.Floor(now / FlashStep) % 2 == 1) return CrimeBlue;
        if ((status & 0x8000) != 0) return BlackName;
        if ((status & 0x4000) != 0) return RedName;
        return UiColor.White;
    }

    private UiColor PlayerNameColor(ulong status) => PlayerNameColor(status, Now);

    /// <summary>The colour of a monster's name by how far its level lies from the hero's.</summary>
    public static UiColor MonsterNameColor(int monsterLevel, int heroLevel)
    {
        int d = heroLevel - monsterLevel;
        if (d > 2) return GreenName;
        if (d >= 0) return UiColor.White;
        if (d >= -5) return RedName;
        return DarkName;
    }

    /// <summary>Sets a label's colour and turns its shadow white on dark text and black on light text.</summary>
    public static void Recolour(Label label, UiColor colour)
    {
        label.Color = colour;
        if (label.Node.GetComponent<Shadow>() is not { } shadow) return;
        float luminance = 0.299f * colour.R + 0.587f * colour.G + 0.114f * colour.B;
        var edge = luminance < 0.2f ? new UiColor(1, 1, 1, 0.6f) : UiColor.Black;
        if (shadow.EffectColor != edge) shadow.EffectColor = edge;
    }

    /// <summary>The name with the guild's line above it, when the guild's name is known. Both come from the server and are escaped.</summary>
    public string WithGuild(string name, uint guild, byte rank)
    {
        var safe = RichText.Escape(name);
        if (_world.GuildName(guild) is not { } guildName) return safe;
        return "<size=20><color=#ffe14a>" + RichText.Escape(guildName) + "</color><color=#9fd3ff>" + Game.World.GuildTitle(rank) + "</color></size>\n" + safe;
    }

    private UiColor ColorFor(Entity e)
    {
        if (_models.TryGetValue(e.Id, out var model) && model.Valid) return UiColor.Clear;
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

    // ---- markers ----

    private Marker NewMarker()
    {
        var centre = new Vector2(0.5f, 0.5f);
        var m = new Marker { Rt = UiKit.Rect("Marker", _layer, centre, centre) };
        m.Rt.SizeDelta = new Vector2(64, 64);
        m.Body = m.Rt.AddComponent<Image>();
        m.Body.Sprite = _circle;
        var button = m.Rt.AddComponent<Button>();
        button.Transition = Transition.None;
        button.AddListener(() =>
        {
            if (m != _hero && _world.Entities.TryGetValue(m.Id, out var e)) OnEntityTapped?.Invoke(e);
        });

        var top = new Vector2(0.5f, 1);
        var nameNode = UiKit.Rect("Name", m.Rt, top, top);
        nameNode.SizeDelta = new Vector2(300, 34);
        nameNode.AnchoredPosition = new Vector2(0, 40);
        m.Name = nameNode.AddComponent<Label>();
        m.Name.Font = UiKit.Font;
        m.Name.FontSize = 24;
        m.Name.Alignment = TextAnchor.LowerCenter;
        m.Name.Wrap = false;
        m.Name.VerticalOverflow = VerticalOverflow.Overflow;
        m.Name.RaycastTarget = false;
        nameNode.AddComponent<Shadow>().EffectColor = UiColor.Black;

        var bottom = new Vector2(0.5f, 0);
        var hp = UiKit.Rect("Hp", m.Rt, bottom, bottom);
        hp.SizeDelta = new Vector2(96, 12);
        hp.AnchoredPosition = new Vector2(0, -10);
        var back = hp.AddComponent<Image>();
        back.Color = new UiColor(0, 0, 0, 0.8f);
        back.RaycastTarget = false;
        hp.AddComponent<Outline>().EffectColor = new UiColor(0.75f, 0.6f, 0.3f, 0.9f);
        m.HpFill = UiKit.Rect("Fill", hp, Vector2.Zero, Vector2.One, new Vector2(1, 1), new Vector2(-1, -1));
        var fill = m.HpFill.AddComponent<Image>();
        fill.Color = new UiColor(0.9f, 0.2f, 0.2f, 1);
        fill.RaycastTarget = false;
        return m;
    }

    /// <summary>A pooled marker, or a new one, showing for the id.</summary>
    private Marker Acquire(uint id)
    {
        var m = _pool.Count > 0 ? _pool.Pop() : NewMarker();
        m.Id = id;
        m.Rt.SetActive(true);
        return m;
    }

    private void Release(Marker m)
    {
        m.Rt.SetActive(false);
        _pool.Push(m);
    }

    private void SyncMarkers()
    {
        _drawnVersion = _world.Version;
        _hero.Name.Text = WithGuild(_heroName, _world.HeroGuildId, _world.HeroGuildRank);
        Recolour(_hero.Name, PlayerNameColor(_world.HeroStatus));

        _goneIds.Clear();
        foreach (var id in _markers.Keys)
            if (!_world.Entities.ContainsKey(id)) _goneIds.Add(id);
        foreach (var id in _goneIds)
        {
            Release(_markers[id]);
            _markers.Remove(id);
        }

        foreach (var e in _world.Entities.Values)
        {
            if (!_markers.TryGetValue(e.Id, out var m)) _markers[e.Id] = m = Acquire(e.Id);
            m.Body.Color = ColorFor(e);
            m.Rt.SizeDelta = e.Kind == EntityKind.Boss ? new Vector2(110, 110) : new Vector2(64, 64);
            UiColor nameColour;
            if (IsMonster(e))
            {
                m.Name.Text = RichText.Escape(MonsterCatalog.DisplayName(e.Name)) + " Lv" + e.Level.ToString(CultureInfo.InvariantCulture);
                nameColour = MonsterNameColor(e.Level, _world.HeroLevel);
                if (e.MaxLife > 0) m.HpFill.AnchorMax = new Vector2(Math.Clamp((float)e.Life / e.MaxLife, 0, 1), 1);
            }
            else if (e.Kind == EntityKind.Player)
            {
                m.Name.Text = WithGuild(e.Name, e.GuildId, e.GuildRank);
                nameColour = PlayerNameColor(e.Status);
            }
            else
            {
                m.Name.Text = RichText.Escape(e.Name);
                nameColour = UiColor.White;
            }
            Recolour(m.Name, nameColour);
            FitGateMarker(m, e);
            SobLabels(m, e);
        }

        _depthOrder.Clear();
        foreach (var m in _markers.Values) _depthOrder.Add(m);
        _depthOrder.Add(_hero);
        _byDepth ??= (a, b) => Depth(a).CompareTo(Depth(b));
        _depthOrder.Sort(_byDepth);
        for (int i = 0; i < _depthOrder.Count; i++) _depthOrder[i].Rt.SetSiblingIndex(i);
    }

    private void BlinkCrimeNames()
    {
        float now = Now;
        if ((_world.HeroStatus & 0x1) != 0) Recolour(_hero.Name, PlayerNameColor(_world.HeroStatus, now));
        foreach (var (id, m) in _markers)
            if (_world.Entities.TryGetValue(id, out var e) && e.Kind == EntityKind.Player && (e.Status & 0x1) != 0)
                Recolour(m.Name, PlayerNameColor(e.Status, now));
    }

    private void PlaceMarkers()
    {
        uint target = Target?.Invoke() ?? 0;
        float now = Now;
        foreach (var (id, m) in _markers)
        {
            if (!_world.Entities.TryGetValue(id, out var e)) continue;
            m.Rt.AnchoredPosition = Project(_cells.Glide(e) - _cells.Hero) + new Vector2(0, Lift(id));
            bool monster = IsMonster(e);
            bool named = !monster || !e.Dead && (e.Kind == EntityKind.Boss || AlwaysShowNames || id == target
                || _lastHit.TryGetValue(id, out var hit) && now - hit < LabelAfterHit);
            m.Name.Node.SetActive(named);
            m.HpFill.Parent!.SetActive(named && monster && e.MaxLife > 0);
        }
        _hero.Rt.AnchoredPosition = new Vector2(0, Lift(_world.HeroId));
    }

    /// <summary>Height above the ground in view units: the hover plus the arc of a jump in flight.</summary>
    public float Lift(uint id) => _flight.Lift(id);

    // ---- floating texts ----

    /// <summary>Shows a short text rising over an entity or the hero for 1.2 s; nothing for an entity not in view.</summary>
    public void Float(uint target, string text, UiColor colour, float shift = 0)
    {
        Vector2 cell = default;
        bool hero = target == _world.HeroId;
        if (!hero)
        {
            if (!_world.Entities.TryGetValue(target, out var e)) return;
            cell = new Vector2(e.X, e.Y);
        }
        if (WorldController.Trace)
            Log.Info("AUTOTEST float \"" + text + "\" on " + target + (hero ? " (hero)" : " at " + cell.X + "," + cell.Y));
        float now = Now;
        _lastHit[target] = now;
        var centre = new Vector2(0.5f, 0.5f);
        var node = UiKit.Rect("Float", _layer, centre, centre);
        node.SizeDelta = new Vector2(240, 50);
        var label = node.AddComponent<Label>();
        label.Font = UiKit.Font;
        label.SupportRichText = false;
        label.Text = text ?? "";
        label.FontSize = 40;
        label.FontStyle = FontStyle.Bold;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Wrap = false;
        label.VerticalOverflow = VerticalOverflow.Overflow;
        label.Color = colour;
        label.RaycastTarget = false;
        var outline = node.AddComponent<Outline>();
        outline.EffectColor = new UiColor(0, 0, 0, 0.9f);
        outline.EffectDistance = new Vector2(2, -2);
        node.AddComponent<Shadow>().EffectDistance = new Vector2(3, -3);
        var f = new Floater { Label = label, Target = target, Born = now, Shift = shift, Cell = cell };
        PlaceFloater(f, 0);
        _floaters.Add(f);
    }

    /// <summary>Shows a floating text after a delay (unscaled seconds); it marks its target hurt when it shows.</summary>
    public void FloatLater(uint target, string text, UiColor colour, float delay, float shift = 0) =>
        _floatQueue.Add((Now + delay, target, text, colour, shift));

    /// <summary>Shows every delayed text that is due, newest first, marking its target hurt as it shows.</summary>
    private void ReleaseFloats()
    {
        float now = Now;
        for (int i = _floatQueue.Count - 1; i >= 0; i--)
        {
            var f = _floatQueue[i];
            if (f.Due > now) continue;
            _floatQueue.RemoveAt(i);
            _hurtAt[f.Target] = now;
            Float(f.Target, f.Text, f.Colour, f.Shift);
        }
    }

    private void PlaceFloater(Floater f, float age)
    {
        var anchor = Vector2.Zero;
        if (f.Target != _world.HeroId)
        {
            if (_world.Entities.TryGetValue(f.Target, out var e))
                f.Cell = _cells.TryDrawn(f.Target, out var shown) ? shown : new Vector2(e.X, e.Y);
            anchor = Project(f.Cell - _cells.Hero);
        }
        f.Label.Node.AnchoredPosition = anchor + new Vector2(f.Shift, FloaterBase + FloaterRise * age);
    }

    private void TickFloaters()
    {
        float now = Now;
        for (int i = _floaters.Count - 1; i >= 0; i--)
        {
            var f = _floaters[i];
            float age = now - f.Born;
            if (age > FloaterSeconds)
            {
                f.Label.Node.Destroy();
                _floaters.RemoveAt(i);
                continue;
            }
            PlaceFloater(f, age);
            f.Label.Color = f.Label.Color.WithAlpha(Math.Clamp((FloaterSeconds - age) / FloaterFade, 0, 1));
            f.Label.Node.SetAsLastSibling();
        }
    }

    /// <summary>The floating texts shown now.</summary>
    internal IReadOnlyList<Floater> Floaters => _floaters;
}
