using System.Globalization;
using System.Numerics;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Ui;

/// <summary>
/// The round map in the HUD's top-right corner: the map's minimap picture centred on the hero (the
/// close view) or fitted whole into the circle, a gold hero dot, coloured dots for the entities
/// around, the map name and cell above it, and the settings and re-centre buttons. A map without a
/// picture gets the dots alone on a diamond projection of the cells. It redraws only when the
/// world's change counter, the map or the view moved; dots are pooled.
/// </summary>
public sealed class Minimap
{
    public const float Size = 310;
    public const float CloseZoom = 2.5f;
    public const float CellsAcrossNoPicture = 120;
    public const float Inner = 294;
    public const float DotReach = 143;

    /// <summary>Most dots drawn: a flood of entities fills the round with dots either way, and each dot is a node drawn every frame.</summary>
    public const int MaxDots = 300;

    public static readonly UiColor HeroDot = new(1, 0.85f, 0.2f, 1);
    public static readonly UiColor PlayerDot = new(1, 1, 1, 1);
    public static readonly UiColor MonsterDot = new(1, 0.25f, 0.25f, 1);
    public static readonly UiColor BossDot = new(0.9f, 0.3f, 1, 1);
    public static readonly UiColor NpcDot = new(0.3f, 0.9f, 1, 1);
    public static readonly Vector2 Centre = new(-130, -110);

    readonly UiNode _frame;
    readonly UiNode _picture;
    readonly UiNode _dots;
    readonly RawImage _image;
    readonly Image _hero;
    readonly Label _label;
    readonly Sprite _circle;
    readonly List<Image> _pool = [];
    bool _wholeMap;

    // What the last redraw showed; a frame with the same inputs changes nothing.
    int _shownVersion = -1;
    GameMapData? _shownMap;
    ITexture? _shownTexture;
    bool _shownWhole;
    bool _drawn;
    (uint Map, int X, int Y) _shownWhere = (uint.MaxValue, 0, 0);

    public Minimap(UiNode hud, Action onSettings)
    {
        _circle = Sprite.Circle(UiKit.Textures, 128);
        var corner = new Vector2(1, 1);
        var middle = new Vector2(0.5f, 0.5f);
        var root = UiKit.Rect("Minimap", hud, corner, corner);
        root.SizeDelta = new Vector2(Size, Size);
        root.AnchoredPosition = Centre;

        var ring = UiKit.Stretch("Ring", root);
        var ringImage = ring.AddComponent<Image>();
        ringImage.Sprite = _circle;
        ringImage.Color = new UiColor(0.62f, 0.48f, 0.22f, 1);

        _frame = UiKit.Stretch("Mask", ring);
        _frame.SetOffsets(new Vector2(8, 8), new Vector2(-8, -8));
        var back = _frame.AddComponent<Image>();
        back.Sprite = _circle;
        back.Color = new UiColor(0.08f, 0.1f, 0.08f, 1);
        _frame.AddComponent<Mask>().ShowMaskGraphic = true;
        _frame.AddComponent<Button>().AddListener(() => WholeMap = !WholeMap);

        _picture = UiKit.Rect("Picture", _frame, middle, middle);
        _image = _picture.AddComponent<RawImage>();
        _image.RaycastTarget = false;

        _dots = UiKit.Rect("Dots", _frame, middle, middle);
        _hero = Dot(HeroDot, 16);
        _hero.Node.SetParent(_frame);

        var where = UiKit.Rect("Where", hud, corner, corner, new Vector2(-620, -54), new Vector2(-12, -6));
        _label = UiKit.Label(where, "", 32, TextAnchor.MiddleRight, UiColor.White);
        _label.RaycastTarget = false;
        _label.Node.AddComponent<Outline>().EffectColor = UiColor.Black;

        HudButton.Create(hud, corner, new Vector2(-334, -190), new Vector2(104, 78), "Settings", onSettings, "Settings");
        HudButton.Create(hud, corner, new Vector2(-38, -230), new Vector2(64, 68), "Me", () => WholeMap = false, "Map");
    }

    /// <summary>The whole-map view (a tap on the circle flips it, "Me" clears it).</summary>
    public bool WholeMap
    {
        get => _wholeMap;
        set => _wholeMap = value;
    }

    /// <summary>The dots placed for entities this frame, for tests.</summary>
    public int DotsShown { get; private set; }

    Image Dot(UiColor colour, float size)
    {
        var node = UiKit.Rect("Dot", _dots, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        node.SizeDelta = new Vector2(size, size);
        var image = node.AddComponent<Image>();
        image.Sprite = _circle;
        image.Color = colour;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>Where a cell lies: 0..1 across the picture (v from its bottom) with one, schematic units without.</summary>
    public static Vector2 Where(float x, float y, int width, int height, int piecesW, int piecesH, bool picture)
    {
        if (!picture)
            return new Vector2((x - y) / 2, (-x - y) / 4);
        float u = ((x - y) * 32 + width * 32 - (width * 64f - piecesW * 256f) / 2) / (piecesW * 256f);
        float v = 1 - ((x + y) * 16 + 16 - (height * 32f - piecesH * 256f) / 2) / (piecesH * 256f);
        return new Vector2(u, v);
    }

    static Vector2 Where(float x, float y, GameMapData? map, bool picture) =>
        map == null || !picture ? Where(x, y, 0, 0, 1, 1, false) : Where(x, y, map.Width, map.Height, map.PiecesW, map.PiecesH, true);

    /// <summary>Redraws for this frame with the world and the map the world view draws (none before one is drawn).</summary>
    public void Tick(Game.World world, GameMapData? map)
    {
        if (_shownWhere != (world.MapId, world.HeroX, world.HeroY))
        {
            _shownWhere = (world.MapId, world.HeroX, world.HeroY);
            _label.Text = Game.World.MapName(world.MapId) + "(" + world.HeroX.ToString(CultureInfo.InvariantCulture) + "," +
                          world.HeroY.ToString(CultureInfo.InvariantCulture) + ")";
        }
        var tex = map?.Minimap;
        if (_drawn && world.Version == _shownVersion && map == _shownMap && tex == _shownTexture && _wholeMap == _shownWhole)
            return;
        _drawn = true;
        _shownVersion = world.Version;
        _shownMap = map;
        _shownTexture = tex;
        _shownWhole = _wholeMap;

        bool picture = tex != null;
        _image.Enabled = picture;
        Vector2 s;
        if (tex != null)
        {
            float k = _wholeMap ? Inner / Math.Max(tex.Width, tex.Height) : CloseZoom;
            s = new Vector2(k * tex.Width, k * tex.Height);
            Set(_picture, s);
            _image.Texture = tex;
        }
        else
        {
            float k = Inner / CellsAcrossNoPicture * (_wholeMap ? 0.4f : 1);
            s = new Vector2(k, k);
        }
        var hero = Where(world.HeroX, world.HeroY, map, picture);
        var centre = _wholeMap && picture ? new Vector2(0.5f, 0.5f) : hero;
        if (picture)
            Place(_picture, s * (new Vector2(0.5f, 0.5f) - centre));
        Place(_hero.Node, s * (hero - centre));

        int used = 0;
        foreach (var e in world.Entities.Values)
        {
            if (used == MaxDots)
                break;
            if (e.Dead)
                continue;
            var p = s * (Where(e.X, e.Y, map, picture) - centre);
            if (p.LengthSquared() > DotReach * DotReach)
                continue;
            if (used == _pool.Count)
                _pool.Add(Dot(PlayerDot, 10));
            var dot = _pool[used++];
            if (!dot.Node.ActiveSelf)
                dot.Node.SetActive(true);
            dot.Color = e.Kind switch
            {
                EntityKind.Player => PlayerDot,
                EntityKind.Boss => BossDot,
                EntityKind.Npc => NpcDot,
                _ => MonsterDot,
            };
            float size = e.Kind == EntityKind.Boss ? 16 : 10;
            Set(dot.Node, new Vector2(size, size));
            Place(dot.Node, p);
        }
        for (int i = used; i < _pool.Count; i++)
            if (_pool[i].Node.ActiveSelf)
                _pool[i].Node.SetActive(false);
        DotsShown = used;
        if (_hero.Node.SiblingIndex != _frame.Children.Count - 1)
            _hero.Node.SetAsLastSibling();
    }

    // Setters mark the layout dirty even for the same value, so unchanged placements are left alone.
    static void Place(UiNode node, Vector2 at)
    {
        if (node.AnchoredPosition != at)
            node.AnchoredPosition = at;
    }

    static void Set(UiNode node, Vector2 size)
    {
        if (node.SizeDelta != size)
            node.SizeDelta = size;
    }
}
