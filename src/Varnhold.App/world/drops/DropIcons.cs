using System.Globalization;
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.World.Drops;

/// <summary>
/// One icon with a name for every item lying on the ground, under the markers. An icon is made when
/// its item appears, keeps the picture and name of the record it was made for, moves with the view
/// and goes with the item; a tap on it reports that record.
/// </summary>
internal sealed class DropIcons(Game.World world, WorldSources sources, IDrawnCells cells, UiNode dropLayer, Sprite circle, Action<GroundItem> tapped, TraceSink trace)
{
    public const float DropSize = 72;
    private const uint MoneyFirst = 1090000;
    private const uint MoneyTypes = 10000;
    private static readonly UiColor DiscDrop = new(0.9f, 0.75f, 0.3f, 1);

    private readonly Dictionary<uint, RawImage> _drops = [];
    private readonly List<uint> _goneUids = [];

    /// <summary>The frame's icons: new items get one, every icon follows its item, gone items lose theirs.</summary>
    public void Tick()
    {
        foreach (var item in world.GroundItems.Values)
            if (!_drops.ContainsKey(item.Uid)) _drops[item.Uid] = NewDrop(item);
        foreach (var (uid, icon) in _drops)
        {
            if (!world.GroundItems.TryGetValue(uid, out var item)) continue;
            icon.Node.AnchoredPosition = ViewGeometry.Project(item.X - cells.Hero.X, item.Y - cells.Hero.Y);
        }
        if (_drops.Count <= world.GroundItems.Count) return;
        _goneUids.Clear();
        foreach (var uid in _drops.Keys)
            if (!world.GroundItems.ContainsKey(uid)) _goneUids.Add(uid);
        foreach (var uid in _goneUids)
        {
            _drops[uid].Node.Destroy();
            _drops.Remove(uid);
        }
    }

    private RawImage NewDrop(GroundItem item)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var node = UiKit.Rect("Drop", dropLayer, centre, centre);
        var image = node.AddComponent<RawImage>();
        var pack = sources.Ui();
        ITexture? picture = pack?.GroundIcon(item.ItemType, item.Color);
        if (picture != null) node.SizeDelta = new Vector2(picture.Width, picture.Height) * ViewGeometry.PieceScale;
        else
        {
            node.SizeDelta = new Vector2(DropSize, DropSize);
            picture = pack?.Icon(item.ItemType, item.Color);
            if (picture == null)
            {
                picture = circle.Texture;
                image.Color = DiscDrop;
                node.SizeDelta = new Vector2(DropSize / 2, DropSize / 2);
            }
        }
        image.Texture = picture;
        if (item.ItemType - MoneyFirst >= MoneyTypes) DropName(node, item.ItemType);
        node.AddComponent<TapCatcher>().OnTap = _ => tapped(item);
        if (trace.Listening)
            trace.Write($"drop shown uid={item.Uid} type={item.ItemType} tex={PictureName(picture)} at {item.X},{item.Y} hero {cells.Hero.X},{cells.Hero.Y} layerActive={(dropLayer.ActiveInHierarchy ? "True" : "False")}");
        return image;
    }

    private string PictureName(ITexture picture) =>
        picture == circle.Texture ? "disc" : picture.Width.ToString(CultureInfo.InvariantCulture) + "x" + picture.Height.ToString(CultureInfo.InvariantCulture);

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

    /// <summary>The icon shown for a ground item, none when it has none.</summary>
    public RawImage? DropOf(uint uid) => _drops.GetValueOrDefault(uid);
}
