using System.Globalization;
using System.Numerics;
using Varnhold.App.Controller;
using Varnhold.App.Ui;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.World;

// Ground items, portal rings and the quest ring on the ground under the markers.
public sealed partial class WorldView
{
    public const float DropSize = 72;
    private const uint MoneyFirst = 1090000;
    private const uint MoneyTypes = 10000;

    private static readonly UiColor PortalTint = new(0.45f, 0.6f, 1, 0.45f);
    private static readonly UiColor PortalText = new(0.8f, 0.9f, 1, 1);
    private static readonly UiColor DiscDrop = new(0.9f, 0.75f, 0.3f, 1);

    private readonly Dictionary<uint, RawImage> _drops = [];
    private readonly List<UiNode> _portalRings = [];
    private GameMapData? _portalMap;
    private Image? _questRing;
    private Sprite? _ringSprite;

    /// <summary>A tap on a ground item's icon, with the record the icon was made for.</summary>
    public Action<GroundItem>? OnDropTapped;

    /// <summary>A tap on a portal ring, with the portal's cell.</summary>
    public Action<int, int>? OnPortalTapped;

    /// <summary>Set each frame by the controller: the newcomer road is walking the hero to a step.</summary>
    public bool QuestRing;

    private Sprite RingSprite => _ringSprite ??= MakeRingSprite();

    private void TickPortals()
    {
        if (_portalMap != _ground.Map)
        {
            foreach (var ring in _portalRings) ring.Destroy();
            _portalRings.Clear();
            _portalMap = _ground.Map;
            if (_ground.Map != null)
                foreach (var (x, y) in _ground.Map.Portals) _portalRings.Add(NewPortalRing(x, y));
        }
        if (_ground.Map == null) return;
        float a = MathF.Sin(Now * 3);
        var portals = _ground.Map.Portals;
        for (int i = 0; i < _portalRings.Count; i++)
        {
            var ring = _portalRings[i];
            ring.AnchoredPosition = Project(portals[i].X - _cells.Hero.X, portals[i].Y - _cells.Hero.Y);
            var image = (Image)ring.Graphic!;
            image.Color = image.Color.WithAlpha(0.35f + 0.2f * a);
        }
    }

    private UiNode NewPortalRing(int x, int y)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var ring = UiKit.Rect("Portal", _dropLayer, centre, centre);
        ring.SizeDelta = new Vector2(153.6f, 76.8f);
        var image = ring.AddComponent<Image>();
        image.Sprite = _circle;
        image.Color = PortalTint;
        var label = UiKit.Label(ring, "Portal", 22, TextAnchor.MiddleCenter, PortalText);
        label.SupportRichText = false;
        label.RaycastTarget = false;
        label.Node.AddComponent<Outline>().EffectColor = UiColor.Black;
        ring.AddComponent<TapCatcher>().OnTap = _ => OnPortalTapped?.Invoke(x, y);
        return ring;
    }

    private void TickQuestRing()
    {
        if (_questRing == null)
        {
            if (!QuestRing) return;
            var centre = new Vector2(0.5f, 0.5f);
            var node = UiKit.Rect("QuestRing", _dropLayer, centre, centre);
            node.SizeDelta = new Vector2(144, 72);
            _questRing = node.AddComponent<Image>();
            _questRing.Sprite = RingSprite;
            _questRing.RaycastTarget = false;
        }
        _questRing.Node.SetActive(QuestRing);
        if (!QuestRing) return;
        _questRing.Color = new UiColor(1, 0.82f, 0.32f, 0.7f + 0.25f * MathF.Sin(Now * 4));
        _questRing.Node.AnchoredPosition = Vector2.Zero;
    }

    private void TickDrops()
    {
        foreach (var item in _world.GroundItems.Values)
            if (!_drops.ContainsKey(item.Uid)) _drops[item.Uid] = NewDrop(item);
        foreach (var (uid, icon) in _drops)
        {
            if (!_world.GroundItems.TryGetValue(uid, out var item)) continue;
            icon.Node.AnchoredPosition = Project(item.X - _cells.Hero.X, item.Y - _cells.Hero.Y);
        }
        if (_drops.Count <= _world.GroundItems.Count) return;
        _goneIds.Clear();
        foreach (var uid in _drops.Keys)
            if (!_world.GroundItems.ContainsKey(uid)) _goneIds.Add(uid);
        foreach (var uid in _goneIds)
        {
            _drops[uid].Node.Destroy();
            _drops.Remove(uid);
        }
    }

    private RawImage NewDrop(GroundItem item)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var node = UiKit.Rect("Drop", _dropLayer, centre, centre);
        var image = node.AddComponent<RawImage>();
        var pack = _sources.Ui();
        ITexture? picture = pack?.GroundIcon(item.ItemType, item.Color);
        if (picture != null) node.SizeDelta = new Vector2(picture.Width, picture.Height) * PieceScale;
        else
        {
            node.SizeDelta = new Vector2(DropSize, DropSize);
            picture = pack?.Icon(item.ItemType, item.Color);
            if (picture == null)
            {
                picture = _circle.Texture;
                image.Color = DiscDrop;
                node.SizeDelta = new Vector2(DropSize / 2, DropSize / 2);
            }
        }
        image.Texture = picture;
        if (item.ItemType - MoneyFirst >= MoneyTypes) DropName(node, item.ItemType);
        node.AddComponent<TapCatcher>().OnTap = _ => OnDropTapped?.Invoke(item);
        if (WorldController.Trace)
            Log.Info("AUTOTEST drop shown uid=" + item.Uid + " type=" + item.ItemType + " tex=" + PictureName(picture)
                + " at " + item.X + "," + item.Y + " hero " + _cells.Hero.X.ToString(CultureInfo.InvariantCulture) + ","
                + _cells.Hero.Y.ToString(CultureInfo.InvariantCulture) + " layerActive=" + (_dropLayer.ActiveInHierarchy ? "True" : "False"));
        return image;
    }

    private string PictureName(ITexture picture) =>
        picture == _circle.Texture ? "disc" : picture.Width.ToString(CultureInfo.InvariantCulture) + "x" + picture.Height.ToString(CultureInfo.InvariantCulture);

    /// <summary>The item's quality and name above its icon: "Item " and the type when the table lacks it.</summary>
    public static Label DropName(UiNode rect, uint type)
    {
        var info = ItemCatalog.Get(type);
        string quality = info?.Quality ?? "";
        var colour = quality switch
        {
            "Super" => new UiColor(1, 1, 0, 1),
            "Elite" => new UiColor(0.82f, 0.5f, 1, 1),
            "Unique" => new UiColor(0.38f, 0.69f, 1, 1),
            "Refined" => new UiColor(0.5f, 1, 0.5f, 1),
            _ => new UiColor(1, 0.92f, 0.3f, 1),
        };
        string name = string.IsNullOrEmpty(info?.Name) ? "Item " + type.ToString(CultureInfo.InvariantCulture) : info.Name;
        var top = new Vector2(0.5f, 1);
        var node = UiKit.Rect("Name", rect, top, top);
        node.Pivot = new Vector2(0.5f, 0);
        node.SizeDelta = new Vector2(320, 26);
        node.AnchoredPosition = new Vector2(0, 6);
        var label = node.AddComponent<Label>();
        label.Font = UiKit.Font;
        label.SupportRichText = false;
        label.Text = quality + name;
        label.FontSize = 19;
        label.Alignment = TextAnchor.LowerCenter;
        label.Wrap = false;
        label.VerticalOverflow = VerticalOverflow.Overflow;
        label.Color = colour;
        label.RaycastTarget = false;
        node.AddComponent<Outline>().EffectColor = UiColor.Black;
        return label;
    }

    /// <summary>A soft white ring, 128 x 128, for the quest ring.</summary>
    public static Sprite MakeRingSprite()
    {
        var px = new PixelBuffer(128, 128);
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                float dx = x + 0.5f - 64, dy = y + 0.5f - 64;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float v = Math.Clamp(1 - MathF.Abs(r / 64 - 0.8f) / 0.17f, 0, 1);
                px.Set(x, y, 255, 255, 255, (byte)(v * v * 255));
            }
        return Sprite.Whole(UiKit.Textures.Create(px, TextureDesc.Generated));
    }

    /// <summary>The icon shown for a ground item, none when it has none.</summary>
    internal RawImage? DropOf(uint uid) => _drops.GetValueOrDefault(uid);

    internal IReadOnlyList<UiNode> PortalRings => _portalRings;

    internal Image? QuestRingImage => _questRing;
}
