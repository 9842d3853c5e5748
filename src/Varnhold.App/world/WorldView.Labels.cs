/*
 * Lays out what hangs on an entity's marker besides its body: names and life bars of Sob entities,
 * tap rectangles of gate entities, and the leader icon and KO counter of players. Widgets are
 * created on first need, stored on the marker, then hidden and reused. SobLabels anchors to the
 * marker's pivot, which FitGateMarker sets, so a new pivot shows once SobLabels runs again.
 * TickLeaders calls Leader before KoBadge for each marker, because the KO counter moves up when
 * the leader icon is showing; both sit above the name through NameTop.
 */
using System.Globalization;
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.World;

// Static-object names and life bars, the tap areas of terrain NPCs, team-leader icons and KO badges.
public sealed partial class WorldView
{
    public const ulong TeamLeaderFlag = 0x40;
    public const int LeaderFps = 8;
    public const float LeaderSize = 40;
    public const float KoBadgeScale = 0.5f;
    public const int PoleBarLife = 2000000;
    /// <summary>
    /// One more than MaxPoleBars full bars (5 * 2,000,000), so the three constants must change
    /// together.
    /// </summary>
    public const int PoleTierLife = 10000001;
    private const int PoleFlag = 10;
    private const int MaxPoleBars = 5;

    public static readonly UiColor SobBarBack = new(127 / 255f, 127 / 255f, 127 / 255f, 1 / 3f);
    public static readonly UiColor GateFill = new(184 / 255f, 3 / 255f, 3 / 255f, 1);
    private static readonly UiColor PoleGreen = new(0, 1, 0, 1);
    private static readonly UiColor PoleYellow = new(1, 235 / 255f, 4 / 255f, 1);
    private static readonly UiColor PoleRed = new(1, 0, 0, 1);

    /// <summary>
    /// The number of keys must match the length of _leaderPictures and the modulus in TickLeaders.
    /// </summary>
    private static readonly string[] LeaderKeys = ["leader/0", "leader/1", "leader/2", "leader/3", "leader/4"];
    private static readonly string[] DigitKeys = ["num0", "num1", "num2", "num3", "num4", "num5", "num6", "num7", "num8", "num9"];

    // The badge pictures of the interface pack they came from, looked up once per pack: the per-frame
    // steps ask for them on every marker.
    private UiPack? _badgePack;
    private ITexture? _koPicture;
    private readonly ITexture?[] _leaderPictures = new ITexture?[5];

    /// <summary>
    /// Compares the pack by reference and refills the pictures when it changes; a null pack clears
    /// them, so a null _koPicture also covers the case of no pack.
    /// </summary>
    private UiPack? BadgePack()
    {
        var pack = _sources.Ui();
        if (pack == _badgePack) return pack;
        _badgePack = pack;
        _koPicture = pack?.Ui("ko");
        for (int i = 0; i < _leaderPictures.Length; i++) _leaderPictures[i] = pack?.Ui(LeaderKeys[i]);
        return pack;
    }

    /// <summary>A terrain NPC's marker covers the opaque areas of all its parts, so a tap anywhere on its picture reaches it.</summary>
    private static void FitGateMarker(Marker m, Entity e)
    {
        var centre = new Vector2(0.5f, 0.5f);
        // Integer division drops the last digit of the mesh, so 1234 looks up 123. Without parts
        // to measure, the marker just pivots on its centre.
        if (!e.Gate || TerrainNpc.Of(e.Mesh / 10) is not { Count: > 0 } parts)
        {
            if (m.Rt.Pivot != centre) m.Rt.Pivot = centre;
            return;
        }
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var p in parts)
        {
            // Turns a part's cell offset into picture pixels with y growing downward: one step in
            // Dx moves 32 right and 16 down, one step in Dy 32 left and 16 down.
            float l = p.OffsetX + (p.Dx - p.Dy) * 32 + p.Opaque.X;
            float t = p.OffsetY + (p.Dx + p.Dy) * 16 + p.Opaque.Y;
            left = MathF.Min(left, l);
            top = MathF.Min(top, t);
            right = MathF.Max(right, l + p.Opaque.Width);
            bottom = MathF.Max(bottom, t + p.Opaque.Height);
        }
        var size = new Vector2((right - left) * PieceScale, (bottom - top) * PieceScale);
        m.Rt.SizeDelta = size;
        // Puts the pivot on the parts' common origin, so resizing does not shift the marker
        // against the picture. With left -100, right 300, top -150 and bottom 50 it is (0.25,
        // 0.25); y is measured from the bottom edge because the pivot's y grows upward. An empty
        // extent falls back to the middle instead of dividing by zero.
        m.Rt.Pivot = new Vector2(size.X > 0 ? -PieceScale * left / size.X : 0.5f, size.Y > 0 ? PieceScale * bottom / size.Y : 0.5f);
        m.Body.Color = UiColor.Clear;
    }

    private void SobLabels(Marker m, Entity e)
    {
        var name = m.Name.Node;
        if (!e.Sob)
        {
            // SobLaid makes the reset to the ordinary name layout run once, when a marker stops
            // showing a Sob.
            if (!m.SobLaid) return;
            m.SobLaid = false;
            m.SobBox?.SetActive(false);
            name.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
            name.Pivot = new Vector2(0.5f, 0.5f);
            name.AnchoredPosition = new Vector2(0, 40);
            return;
        }
        m.SobLaid = true;
        var pivot = m.Rt.Pivot;
        name.SetAnchors(pivot, pivot);
        name.Pivot = new Vector2(0.5f, 0);
        name.AnchoredPosition = new Vector2(0, 135);
        Recolour(m.Name, _world.HeroLevel < 5 ? UiColor.White : PoleGreen);
        m.SobBox ??= UiKit.Rect("SobLife", m.Rt, pivot, pivot);
        var box = m.SobBox;
        box.SetAnchors(pivot, pivot);
        box.AnchoredPosition = Vector2.Zero;
        // Also guards the division by max below.
        bool alive = e.Life > 0 && e.MaxLife > 0;
        box.SetActive(alive);
        if (!alive) return;

        long life = Math.Max(e.Life, 0), max = Math.Max(e.MaxLife, 0);
        bool pole = e.SobFlag == PoleFlag;
        // Rounds up, so a maximum of 5,000,000 gives three bars; anything above 8,000,000 gives
        // five.
        int n = pole ? (int)Math.Min((max + PoleBarLife - 1) / PoleBarLife, MaxPoleBars) : 1;
        // The colour follows the total life, since the bars show just the remainder within a tier.
        var fillColour = !pole ? GateFill : life > 20000000 ? PoleGreen : life > 10000000 ? PoleYellow : PoleRed;
        while (m.SobBars.Count < n) m.SobBars.Add(NewSobBar(box));
        // The extra one in the modulus keeps exactly 10,000,000 as five full bars instead of
        // wrapping to none. 12,000,001 leaves 2,000,000: one full bar, in yellow.
        long rest = life % PoleTierLife;
        for (int i = 0; i < m.SobBars.Count; i++)
        {
            var (bar, fill, image) = m.SobBars[i];
            bar.SetActive(i < n);
            if (i >= n) continue;
            bar.AnchoredPosition = pole ? new Vector2(-37.5f, (136 + 8 * i) * 1.5f) : new Vector2(-37.5f, 127.5f);
            // Fills in whole fiftieths, rounded down. On a pole a rest of 3,000,000 gives 50, then
            // 25, then 0, as the rest drops by one bar's worth each turn and is clamped at zero.
            // Other Sobs cap life at max, so the fill stays inside its bar.
            long q = pole ? Math.Clamp(rest, 0, PoleBarLife) * 50 / PoleBarLife : Math.Min(life, max) * 50 / max;
            fill.AnchorMax = new Vector2(q / 50f, 1);
            image.Color = fillColour;
            rest -= PoleBarLife;
        }
    }

    private static (UiNode Bar, UiNode Fill, Image FillImage) NewSobBar(UiNode box)
    {
        var bar = UiKit.Rect("Bar", box, Vector2.Zero, Vector2.Zero);
        bar.Pivot = Vector2.Zero;
        bar.SizeDelta = new Vector2(75, 6);
        var back = bar.AddComponent<Image>();
        back.Color = SobBarBack;
        back.RaycastTarget = false;
        var fill = UiKit.Stretch("Fill", bar);
        var image = fill.AddComponent<Image>();
        image.RaycastTarget = false;
        return (bar, fill, image);
    }

    private void TickLeaders()
    {
        // Steps through the five pictures in 0.625 s, the same one for every marker: at 1.3 s,
        // floor(10.4) % 5 gives 0. Now must not be negative, or the index would be too.
        int frame = (int)((long)MathF.Floor(Now * LeaderFps) % 5);
        Leader(_hero, _world.HeroStatus, frame);
        foreach (var (id, m) in _markers)
        {
            _world.Entities.TryGetValue(id, out var e);
            bool livingPlayer = e is { Kind: EntityKind.Player, Dead: false };
            // A status of 0 hides the icon when the entity is gone, dead or not a player; a count
            // of 0 does the same for the KO badge below.
            Leader(m, livingPlayer ? e!.Status : 0, frame);
            bool fighting = livingPlayer && (e!.Status & (StatusFlags.Superman | StatusFlags.Cyclone)) != 0;
            KoBadge(m, fighting ? e!.Ko : 0);
        }
    }

    /// <summary>
    /// Takes the name's pivot as its centre and the text as standing on the box's bottom edge, so a
    /// taller name lifts the badges. With y 40, box height 30 and text height 20 the top is 45.
    /// </summary>
    private float NameTop(Marker m)
    {
        var name = m.Name.Node;
        return name.AnchoredPosition.Y - name.SizeDelta.Y / 2 + m.Name.PreferredHeight;
    }

    private void Leader(Marker m, ulong status, int frame)
    {
        var pack = BadgePack();
        if ((status & TeamLeaderFlag) == 0 || !m.Name.Node.ActiveSelf || pack == null)
        {
            m.Leader?.Node.SetActive(false);
            return;
        }
        if (m.Leader == null)
        {
            var top = new Vector2(0.5f, 1);
            var node = UiKit.Rect("Leader", m.Rt, top, top);
            node.SizeDelta = new Vector2(LeaderSize, LeaderSize);
            m.Leader = node.AddComponent<RawImage>();
            m.Leader.RaycastTarget = false;
        }
        var picture = _leaderPictures[frame];
        if (m.Leader.Texture != picture) m.Leader.Texture = picture;
        m.Leader.Node.SetActive(true);
        m.Leader.Node.AnchoredPosition = new Vector2(0, NameTop(m) + 20 - 6);
    }

    private void KoBadge(Marker m, int count)
    {
        // Must come before reading _koPicture, which this call refreshes.
        var pack = BadgePack();
        var ko = _koPicture;
        if (count <= 0 || ko == null || !m.Name.Node.ActiveSelf)
        {
            m.Ko?.SetActive(false);
            return;
        }
        if (m.Ko == null)
        {
            var top = new Vector2(0.5f, 1);
            m.Ko = UiKit.Rect("Ko", m.Rt, top, top);
            LeftImage("KoLabel", m.Ko, 32).Texture = ko;
        }
        m.Ko.SetActive(true);
        // Digits are laid out again when the count changes; the position below is set on every
        // call because the name and leader icon can change.
        if (count != m.KoShown)
        {
            m.KoShown = count;
            // The count is positive here, so the text holds just the characters 0 to 9 and each
            // indexes DigitKeys directly.
            var digits = count.ToString(CultureInfo.InvariantCulture);
            while (m.KoDigits.Count < digits.Length) m.KoDigits.Add(LeftImage("Digit", m.Ko, 16));
            for (int i = 0; i < m.KoDigits.Count; i++)
            {
                var digit = m.KoDigits[i];
                digit.Node.SetActive(i < digits.Length);
                if (i >= digits.Length) continue;
                digit.Texture = pack!.Ui(DigitKeys[digits[i] - '0']);
                digit.Node.AnchoredPosition = new Vector2(28 + 11 * i, 0);
            }
            // Ends the box at the last digit's right edge: three digits start at 28, 39 and 50,
            // and 50 + 16 = 66 = (22 * 3 + 66) / 2.
            m.Ko.SizeDelta = new Vector2((22 * digits.Length + 66) / 2f, 32);
        }
        float lift = m.Leader != null && m.Leader.Node.ActiveSelf ? 34 : 0;
        m.Ko.AnchoredPosition = new Vector2(0, NameTop(m) + 16 + lift);
    }

    /// <summary>A square picture anchored and pivoted at its parent's left middle, not a tap target.</summary>
    private static RawImage LeftImage(string name, UiNode parent, float size)
    {
        var left = new Vector2(0, 0.5f);
        var node = UiKit.Rect(name, parent, left, left);
        node.Pivot = left;
        node.SizeDelta = new Vector2(size, size);
        var image = node.AddComponent<RawImage>();
        image.RaycastTarget = false;
        return image;
    }
}
