using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Models;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.World.Drops;

/// <summary>
/// The pulsing rings on the ground: one per portal of the map drawn now, rebuilt with the map and
/// tapped to walk through, and the quest ring under the hero while the newcomer road walks it to a step.
/// </summary>
internal sealed class GroundRings(ViewClock clock, IDrawnCells cells, UiNode dropLayer, Sprite circle, Action<int, int> portalTapped)
{
    private static readonly UiColor PortalTint = new(0.45f, 0.6f, 1, 0.45f);
    private static readonly UiColor PortalText = new(0.8f, 0.9f, 1, 1);

    private readonly List<UiNode> _portalRings = [];
    private GameMapData? _portalMap;
    private Image? _questRing;
    private Sprite? _ringSprite;

    private Sprite RingSprite => _ringSprite ??= MakeRingSprite();

    /// <summary>The portal rings of the map drawn now, made again when it changes, placed and pulsing.</summary>
    public void TickPortals(GameMapData? map)
    {
        if (_portalMap != map)
        {
            foreach (var ring in _portalRings) ring.Destroy();
            _portalRings.Clear();
            _portalMap = map;
            if (map != null)
                foreach (var (x, y) in map.Portals) _portalRings.Add(NewPortalRing(x, y));
        }
        if (map == null) return;
        float a = MathF.Sin(clock.Now * 3);
        var portals = map.Portals;
        for (int i = 0; i < _portalRings.Count; i++)
        {
            var ring = _portalRings[i];
            ring.AnchoredPosition = ViewGeometry.Project(portals[i].X - cells.Hero.X, portals[i].Y - cells.Hero.Y);
            var image = (Image)ring.Graphic!;
            image.Color = image.Color.WithAlpha(0.35f + 0.2f * a);
        }
    }

    private UiNode NewPortalRing(int x, int y)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var ring = UiKit.Rect("Portal", dropLayer, centre, centre);
        ring.SizeDelta = new Vector2(153.6f, 76.8f);
        var image = ring.AddComponent<Image>();
        image.Sprite = circle;
        image.Color = PortalTint;
        var label = UiKit.Label(ring, "Portal", 22, TextAnchor.MiddleCenter, PortalText);
        label.SupportRichText = false;
        label.RaycastTarget = false;
        label.Node.AddComponent<Outline>().EffectColor = UiColor.Black;
        ring.AddComponent<TapCatcher>().OnTap = _ => portalTapped(x, y);
        return ring;
    }

    /// <summary>The quest ring, made the first time it is wanted, shown and pulsing exactly while it is.</summary>
    public void TickQuestRing(bool wanted)
    {
        if (_questRing == null)
        {
            if (!wanted) return;
            var centre = new Vector2(0.5f, 0.5f);
            var node = UiKit.Rect("QuestRing", dropLayer, centre, centre);
            node.SizeDelta = new Vector2(144, 72);
            _questRing = node.AddComponent<Image>();
            _questRing.Sprite = RingSprite;
            _questRing.RaycastTarget = false;
        }
        _questRing.Node.SetActive(wanted);
        if (!wanted) return;
        _questRing.Color = new UiColor(1, 0.82f, 0.32f, 0.7f + 0.25f * MathF.Sin(clock.Now * 4));
        _questRing.Node.AnchoredPosition = Vector2.Zero;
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

    public IReadOnlyList<UiNode> PortalRings => _portalRings;

    public Image? QuestRingImage => _questRing;
}
