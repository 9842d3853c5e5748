using System.Globalization;
using System.Numerics;
using Varnhold.App.Services;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Ui;

/// <summary>
/// The ring of round skill buttons above and left of the attack button: the learned active skills
/// five to a page with a page button and, while the XP bar is full, a wider arc of XP skills. A tap
/// casts, a hold puts the skill on the attack button (or takes it off), a drag of an aimable skill
/// aims it and casts where it is released. Buttons the hero cannot use now are greyed. The ring
/// never touches the connection: skill ids and aim offsets go to its owner's callbacks. Button
/// lists are rebuilt, never patched.
/// </summary>
public sealed partial class SkillBar
{
    /// <summary>The attack pad's centre from the lower-right corner of the parent; every arc is centred here.</summary>
    public static readonly Vector2 PadCentre = new(-180, 216);

    public const float Radius = 285;
    public const float Diameter = 130;
    public const float MoreAngle = 64;
    public const float XpRadius = 450;
    public const float XpMoreRadius = 590, XpMoreAngle = 128;
    public const float AimDeadZone = SkillDrag.DragThreshold;
    public const int PerPage = 5;
    public const ushort DragOnlyA = 1045, DragOnlyB = 1046;

    static readonly float[] Angles = [92, 120, 148, 176, 204];
    static readonly float[] XpAngles = [122, 139.5f, 157, 174.5f, 192];

    public static readonly UiColor Ready = new(0.25f, 0.45f, 0.8f, 1);
    public static readonly UiColor Waiting = new(0.22f, 0.22f, 0.27f, 1);
    public static readonly UiColor PickedRing = new(1, 0.82f, 0.25f, 0.95f);
    public static readonly UiColor PageColour = new(0.32f, 0.28f, 0.42f, 1);
    public static readonly UiColor BadgeFace = new(0.1f, 0.1f, 0.14f, 1);
    public static readonly UiColor IconName = new(1, 0.9f, 0.5f, 1);
    public static readonly UiColor Greyed = new(0.45f, 0.45f, 0.45f, 1);

    readonly UiNode _root;
    readonly UiNode _xpRoot;
    readonly Action<ushort> _cast;
    readonly Func<float> _now;
    readonly RoutineRunner? _routines;
    readonly SkillPresses _presses = new();
    readonly TraceSink _trace;
    readonly List<SkillInfo> _skills = [];
    readonly List<SkillInfo> _xpSkills = [];
    readonly List<(Image Face, RawImage? Icon, SkillInfo Skill)> _buttons = [];
    readonly List<(Image Face, RawImage? Icon, SkillInfo Skill)> _xpButtons = [];
    int _page;
    int _xpPage;
    bool _xpUp;
    Game.World? _world;
    HeroInfo? _hero;
    SkillDrag? _attackDrag;
    RawImage? _badgeIcon;
    Label? _badgeText;
    UiNode? _badge;

    /// <summary>A skill is being aimed: the drag offset in canvas units, or none (inside the dead zone, on release, on cancel).</summary>
    public Action<SkillInfo, Vector2?>? Aiming;

    /// <summary>An aiming drag was released at least <see cref="AimDeadZone"/> from where it started.</summary>
    public Action<SkillInfo, Vector2>? Aimed;

    /// <summary>The attack button's skill changed; none means a plain attack again.</summary>
    public Action<SkillInfo?>? PickChanged;

    /// <summary>A drag-only skill was tapped; the flag tells whether the tap was on the attack button.</summary>
    public Action<SkillInfo, bool>? DragHint;

    /// <summary>The skill on the attack button; 0 is a plain attack.</summary>
    public ushort Picked { get; private set; }

    /// <param name="hud">The parent: the side menu's combat rect.</param>
    /// <param name="cast">Casts a skill by id.</param>
    /// <param name="now">Unscaled seconds for the gestures.</param>
    /// <param name="trace">Told of the test mode's picks and gestures; a sink of its own when none is given.</param>
    /// <param name="routines">Steps the test mode's scripted gestures; none runs none.</param>
    /// <summary>What the hero holds and wears, which greys the skills it cannot use; nothing bound refuses nothing.</summary>
    public HeroGear Gear { get; init; } = new();

    public SkillBar(UiNode hud, Action<ushort> cast, Func<float> now, TraceSink? trace = null, RoutineRunner? routines = null)
    {
        _trace = trace ?? new TraceSink();
        _routines = routines;
        _cast = cast;
        _now = now;
        var corner = new Vector2(1, 0);
        var guard = UiKit.Disc("TapGuard", hud, corner, PadCentre, 720, UiColor.Clear);
        guard.Node.AddComponent<CircleHit>();
        guard.Node.SetAsFirstSibling();
        _root = UiKit.Rect("Skills", hud, corner, corner);
        _xpRoot = UiKit.Rect("XpSkills", hud, corner, corner);
    }

    /// <summary>The point at angle a (degrees, counter-clockwise from +x) and radius r around the pad.</summary>
    public static Vector2 At(float a, float r) => PadCentre + new Vector2(MathF.Cos(a * MathF.PI / 180), MathF.Sin(a * MathF.PI / 180)) * r;

    /// <summary>The skill is aimed by dragging: ground, sector, area and line skills and skills without a target, unless friendly or on the hero.</summary>
    public static bool Aimable(SkillInfo s)
    {
        if (s.Target == SkillTarget.Self)
            return false;
        if (s.Sort is SkillSort.HealTarget or SkillSort.AttachStatus or SkillSort.DetachStatus or SkillSort.AddMana || s.Target == SkillTarget.BuffPlayer)
            return false;
        return s.Target == SkillTarget.NoTarget || s.Ground || s.Sort is SkillSort.Sector or SkillSort.Area or SkillSort.Line;
    }

    /// <summary>A tap on the skill does not cast: it can only be dragged.</summary>
    public static bool DragOnly(SkillInfo? s) => s is { Id: DragOnlyA or DragOnlyB };

    /// <summary>A name of fewer than 10 characters whole, a longer one cut to 8 and ".".</summary>
    public static string Short(string name) => name.Length < 10 ? name : name[..8] + ".";

    static bool XpReady(HeroInfo? hero) => hero != null && (hero.Status & StatusFlags.XpStart) != 0;

    /// <summary>The ring skills and the XP skills of the last rebuild, in ascending id order.</summary>
    public IReadOnlyList<SkillInfo> RingSkills => _skills;
    public IReadOnlyList<SkillInfo> XpSkills => _xpSkills;
    public int Page => _page;
    public bool XpShown => _xpUp;

    /// <summary>Rebuilds the ring page, the badge and the XP arc from the learned skills, then tints.</summary>
    public void Rebuild(Game.World world, HeroInfo hero)
    {
        _world = world;
        _hero = hero;
        _skills.Clear();
        _xpSkills.Clear();
        foreach (var (id, level) in world.Skills)
        {
            if (SkillCatalog.Get(id, level) is not { Passive: false } row)
                continue;
            (row.NeedsXp ? _xpSkills : _skills).Add(row);
        }
        _xpSkills.Sort((a, b) => a.Id.CompareTo(b.Id));
        int pages = Math.Max(1, (_skills.Count + PerPage - 1) / PerPage);
        _page = Math.Clamp(_page, 0, pages - 1);

        Clear(_root, _buttons);
        // Built from the lowest button up, so each name under a button is drawn over the button below it.
        int shown = Math.Min(PerPage, _skills.Count - _page * PerPage);
        for (int i = shown - 1; i >= 0; i--)
            AddButton(_root, _buttons, _skills[_page * PerPage + i], At(Angles[i], Radius), world, hero);
        _buttons.Reverse();
        if (Picked != 0 && !world.Skills.ContainsKey(Picked))
        {
            Picked = 0;
            PickChanged?.Invoke(null);
        }
        ShowBadge(world);
        if (pages > 1)
            UiKit.RoundButton(_root, new Vector2(0.5f, 0.5f), At(MoreAngle, Radius), 84, PageText(_page, pages), () =>
            {
                _page = (_page + 1) % pages;
                Rebuild(world, hero);
            }, 18, PageColour);
        RebuildXp(world, hero);
        Refresh(hero);
    }

    static string PageText(int page, int pages) =>
        "MORE\n" + (page + 1).ToString(CultureInfo.InvariantCulture) + "/" + pages.ToString(CultureInfo.InvariantCulture);

    void Clear(UiNode root, List<(Image, RawImage?, SkillInfo)> buttons)
    {
        foreach (var child in root.Children.ToArray())
            child.Destroy();
        buttons.Clear();
    }

    void AddButton(UiNode parent, List<(Image, RawImage?, SkillInfo)> list, SkillInfo s, Vector2 at, Game.World world, HeroInfo hero)
    {
        ushort level = world.Skills.GetValueOrDefault(s.Id);
        var icon = UiKit.PackOf(_root)?.Texture("vh/ui/skill/" + s.Id.ToString(CultureInfo.InvariantCulture));
        string lv = level.ToString(CultureInfo.InvariantCulture);
        var button = UiKit.RoundButton(parent, new Vector2(0.5f, 0.5f), at, Diameter, icon != null ? "" : Short(s.Name) + "\nLv" + lv, () => { }, 19, Ready);
        var face = (Image)button.TargetGraphic!;
        var rim = face.Node.Parent!;
        RawImage? iconImage = null;
        if (icon != null)
        {
            rim.Graphic!.Enabled = false;
            var middle = new Vector2(0.5f, 0.5f);
            var iconNode = UiKit.Rect("Icon", face.Node, middle, middle);
            iconNode.SizeDelta = new Vector2(Diameter, Diameter);
            iconNode.SetAsFirstSibling();
            iconImage = iconNode.AddComponent<RawImage>();
            iconImage.Texture = icon;
            iconImage.RaycastTarget = false;
            var name = UiKit.Label(face.Node, s.Name + " Lv" + lv, 16, TextAnchor.LowerCenter, IconName);
            name.BestFit = true;
            name.BestFitMin = 10;
            name.BestFitMax = 16;
            name.Node.SetOffsets(new Vector2(-6, -2), new Vector2(6, -71.5f));
            name.Node.AddComponent<Outline>().EffectColor = UiColor.Black;
            name.RaycastTarget = false;
        }
        list.Add((face, iconImage, s));
        if (s.Id == Picked)
        {
            var ring = UiKit.Disc("Picked", parent, new Vector2(0.5f, 0.5f), at, 152, PickedRing);
            ring.RaycastTarget = false;
            ring.Node.SetSiblingIndex(rim.SiblingIndex);
        }

        button.RemoveAllListeners();
        var drag = face.Node.Add(new SkillDrag(_now, _presses));
        drag.Tap = () =>
        {
            if (DragOnly(s))
                DragHint?.Invoke(s, false);
            else
                _cast(s.Id);
        };
        drag.Hold = () =>
        {
            bool off = Picked == s.Id;
            Picked = off ? (ushort)0 : s.Id;
            Rebuild(world, hero);
            PickChanged?.Invoke(off ? null : s);
        };
        if (Aimable(s))
        {
            drag.HoldOnRelease = true;
            drag.Move = d => Aiming?.Invoke(s, d.Length() >= AimDeadZone ? d : null);
            drag.Release = d =>
            {
                Aiming?.Invoke(s, null);
                if (d.Length() >= AimDeadZone)
                    Aimed?.Invoke(s, d);
            };
        }
    }

    void RebuildXp(Game.World world, HeroInfo? hero)
    {
        _xpUp = XpReady(hero);
        Clear(_xpRoot, _xpButtons);
        _trace.Write($"xp arc {(_xpUp ? "up" : "down")} skills={string.Join(",", _xpSkills.Select(s => s.Id))}");
        if (!_xpUp)
        {
            _xpPage = 0;
            return;
        }
        int pages = Math.Max(1, (_xpSkills.Count + PerPage - 1) / PerPage);
        _xpPage = Math.Clamp(_xpPage, 0, pages - 1);
        for (int i = 0; i < PerPage && _xpPage * PerPage + i < _xpSkills.Count; i++)
        {
            var at = At(XpAngles[i], XpRadius);
            var guard = UiKit.Disc("XpGuard", _xpRoot, new Vector2(0.5f, 0.5f), at, 154, UiColor.Clear);
            guard.Node.AddComponent<CircleHit>();
            AddButton(_xpRoot, _xpButtons, _xpSkills[_xpPage * PerPage + i], at, world, hero!);
        }
        if (pages >= 2)
            UiKit.RoundButton(_xpRoot, new Vector2(0.5f, 0.5f), At(XpMoreAngle, XpMoreRadius), 84, PageText(_xpPage, pages), () => NextXpPage(hero),
                18, PageColour);
    }

    void NextXpPage(HeroInfo? hero)
    {
        _xpPage++;
        if (_xpPage * PerPage >= _xpSkills.Count)
            _xpPage = 0;
        if (_world != null)
            RebuildXp(_world, hero);
        Tint(_xpButtons, hero);
    }

    /// <summary>Shows or hides the XP arc after the XP-full bit, then re-tints every button.</summary>
    public void Refresh(HeroInfo? hero)
    {
        if (hero == null)
            return;
        _hero = hero;
        if (_world != null && _xpUp != XpReady(hero))
            RebuildXp(_world, hero);
        Tint(_buttons, hero);
        Tint(_xpButtons, hero);
    }

    void Tint(List<(Image Face, RawImage? Icon, SkillInfo Skill)> buttons, HeroInfo? hero)
    {
        foreach (var (face, icon, s) in buttons)
        {
            bool ok = hero == null || CanPay(s, hero, Gear) == null;
            face.Color = icon != null ? UiColor.Clear : ok ? Ready : Waiting;
            if (icon != null)
                icon.Color = ok ? UiColor.White : Greyed;
        }
    }

    /// <summary>Builds, once, the badge of the picked skill just above the attack button.</summary>
    public void Badge(Button attack)
    {
        if (_badge != null)
            return;
        var top = new Vector2(0.5f, 1);
        var middle = new Vector2(0.5f, 0.5f);
        _badge = UiKit.Rect("PickedSkill", attack.Node, top, top);
        _badge.SizeDelta = new Vector2(78, 78);
        _badge.AnchoredPosition = new Vector2(0, 18);
        var back = _badge.AddComponent<Image>();
        back.Color = UiColor.Clear;
        back.RaycastTarget = false;
        UiKit.Disc("Ring", _badge, middle, Vector2.Zero, 78, PickedRing).RaycastTarget = false;
        UiKit.Disc("Face", _badge, middle, Vector2.Zero, 68, BadgeFace).RaycastTarget = false;
        var icon = UiKit.Rect("Icon", _badge, middle, middle);
        icon.SizeDelta = new Vector2(68, 68);
        _badgeIcon = icon.AddComponent<RawImage>();
        _badgeIcon.RaycastTarget = false;
        _badgeText = UiKit.Label(_badge, "", 14, TextAnchor.MiddleCenter, UiColor.White);
        _badgeText.RaycastTarget = false;
        _badgeText.Node.AddComponent<Outline>().EffectColor = UiColor.Black;
        _badge.SetActive(false);
        if (_world != null)
            ShowBadge(_world);
    }

    void ShowBadge(Game.World world)
    {
        if (_badge == null)
            return;
        _badge.SetActive(Picked != 0);
        if (Picked == 0)
            return;
        var icon = UiKit.PackOf(_root)?.Texture("vh/ui/skill/" + Picked.ToString(CultureInfo.InvariantCulture));
        _badgeIcon!.Texture = icon;
        _badgeIcon.Enabled = icon != null;
        var row = SkillCatalog.Get(Picked, world.Skills.GetValueOrDefault(Picked));
        _badgeText!.Text = icon != null ? "" : Short(row?.Name ?? Picked.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The picked skill's row when it is learned and aimable; none otherwise.</summary>
    SkillInfo? PickedAimable()
    {
        if (Picked == 0 || _world == null || !_world.Skills.TryGetValue(Picked, out var level))
            return null;
        return SkillCatalog.Get(Picked, level) is { } row && Aimable(row) ? row : null;
    }

    /// <summary>Puts the gestures on the attack button: a tap runs <paramref name="tap"/>, a drag aims the picked skill.</summary>
    public void AimFromAttack(Button attack, Action tap)
    {
        attack.RemoveAllListeners();
        var drag = _attackDrag = attack.Node.Add(new SkillDrag(_now, _presses));
        drag.Tap = tap;
        drag.Move = d =>
        {
            if (PickedAimable() is { } s)
                Aiming?.Invoke(s, d.Length() >= AimDeadZone ? d : null);
        };
        drag.Release = d =>
        {
            if (PickedAimable() is not { } s)
                return;
            Aiming?.Invoke(s, null);
            if (d.Length() >= AimDeadZone)
                Aimed?.Invoke(s, d);
        };
    }

    /// <summary>Puts a skill on the attack button (none for a plain attack).</summary>
    public void Pick(SkillInfo? s, Game.World world, HeroInfo hero)
    {
        Picked = s?.Id ?? 0;
        Rebuild(world, hero);
        PickChanged?.Invoke(s);
    }

    // ---- developer test hooks ----

    public void AutoTestPick(ushort id, Game.World world, HeroInfo hero)
    {
        SkillInfo? row = id != 0 && world.Skills.TryGetValue(id, out var level) ? SkillCatalog.Get(id, level) : null;
        _trace.Write($"pick {id} -> {(row?.Name ?? "plain attack")}");
        Picked = row?.Id ?? 0;
        Rebuild(world, hero);
        PickChanged?.Invoke(row);
    }

    /// <summary>Starts a scripted gesture on the button of the skill (0: the attack button); false when it has no button.</summary>
    public bool AutoTestDrag(ushort id, Vector2 drag, float holdSeconds, float keepSeconds)
    {
        SkillDrag? target = null;
        if (id == 0)
            target = _attackDrag;
        else
        {
            int k = _skills.FindIndex(s => s.Id == id);
            if (k >= 0 && k / PerPage != _page && _world != null && _hero != null)
            {
                _page = k / PerPage;
                Rebuild(_world, _hero);
            }
            foreach (var (face, _, s) in _buttons)
                if (s.Id == id)
                    target = face.Node.GetComponent<SkillDrag>();
        }
        if (target == null)
        {
            _trace.Write($"dragaim {id}: no button");
            return false;
        }
        _routines?.Start(target.AutoTestGesture(drag, holdSeconds, keepSeconds, _trace));
        return true;
    }

    public void AutoTestXpMore(HeroInfo? hero) => NextXpPage(hero);

    /// <summary>The ring's pressed buttons.</summary>
    public SkillPresses Presses => _presses;

    /// <summary>The gesture components of the buttons on show (ring first, then the XP arc), for tests.</summary>
    public IEnumerable<(SkillInfo Skill, SkillDrag Drag, Image Face, RawImage? Icon)> Buttons =>
        _buttons.Concat(_xpButtons).Select(b => (b.Skill, b.Face.Node.GetComponent<SkillDrag>()!, b.Face, b.Icon));
}
