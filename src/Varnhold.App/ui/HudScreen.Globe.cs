/*
 * Draws the HUD's interface-pack art and keeps its figures current. TryBuildGlobe has to answer
 * true before UpdateGlobe runs, since the update writes to images and labels that only the build
 * creates; ShowArrows likewise hangs its picture on the built globe. Riding and the Vigor fields
 * steer the mana fill, the tip and the badge, and a tap on either the mana fill or the badge goes
 * through TapMpOrb. PlaceVigorBadge reads the chat log's panel, so the badge and the nodes given
 * to KeepAboveLog follow its height. Caption and badge figures are composed in the shared _scratch
 * buffer.
 */
using System.Globalization;
using System.Numerics;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Ui;

// The pieces that draw interface-pack art, built the first time they are needed while a pack is
// loaded: the art globe that replaces the plain orbs, the vigor badge and tip, the arrow counter on
// the globe and the KO counter. Geometry is in pixels of the "globe" art drawn at GlobeScale.
public sealed partial class HudScreen
{
    public const float GlobeScale = 2.6f;
    /// <summary>
    /// GlobeLeft and GlobeBottom are HUD units and are used unscaled; GlobePad is in art pixels and
    /// is multiplied by GlobeScale.
    /// </summary>
    public const float GlobeLeft = 18, GlobePad = 6, GlobeBottom = 22;
    /// <summary>
    /// Y counts down from the top of the art. GlassTop and GlassBottom are the centre less and plus
    /// the radius: 54.5 - 34.5 = 20 and 54.5 + 34.5 = 89, so the four values must change together.
    /// </summary>
    public const float GlassX = 47, GlassY = 54.5f, GlassR = 34.5f, GlassTop = 20, GlassBottom = 89;
    public const float HpLeft = 12, HpRight = 41, MpLeft = 52, MpRight = 82, StaminaX = 42.5f, StaminaY = 18;
    public const float KoScale = 1.5f;
    public const float VigorBadgeScale = 2.2f;
    public const float VigorTipSeconds = 4;
    public const float ArrowScale = 1.8f;

    /// <summary>The parts of the "hp" and "mp" pictures that fill the columns (pixels, origin at the lower left).</summary>
    public static readonly UiRect HpArt = new(8, 13, 29, 70);
    public static readonly UiRect MpArt = new(0, 1, 34, 85);

    /// <summary>
    /// Measured from the globe node's top left corner with y pointing up, hence the minus: (122.2,
    /// -141.7).
    /// </summary>
    static readonly Vector2 GlassCentre = new(GlassX * GlobeScale, -GlassY * GlobeScale);

    Image? _globeHp, _globeMp;
    Label? _globeHpText, _globeMpText;
    /// <summary>
    /// Set once a loaded pack has been examined, so a pack without the needed art is not searched
    /// again on every call.
    /// </summary>
    bool _globeTried;
    UiNode? _globe;
    Image? _globeXp, _globeStamina, _globeStamina2;
    Sprite? _xpSprite, _xpFullSprite;
    UiNode? _ko;
    readonly List<RawImage> _koDigits = [];
    /// <summary>
    /// Starts at -1 so that a first count of 0 still differs from it and is handled.
    /// </summary>
    int _koShown = -1;
    RawImage? _arrowIcon;
    Label? _arrowCount;
    UiNode? _vigorTip;
    Label? _vigorTipText;
    /// <summary>
    /// The time, on the clock of Now, after which TickVigorTip closes the tip.
    /// </summary>
    float _vigorTipUntil;
    UiNode? _vigorBadge;
    Label? _vigorBadgeText;
    bool _vigorBadgeTried;

    /// <summary>An extra caption line under the stamina figure, none for no line.</summary>
    public string? VigorLine;

    /// <summary>
    /// Switches the mana orb from mana to vigor, lets a tap open the tip and decides whether the
    /// badge is visible.
    /// </summary>
    public bool Riding;
    public bool VigorUnlimited;

    /// <summary>The mount's vigor; -1 until the world controller first sets it.</summary>
    public int Vigor = -1;
    public int VigorMax;

    /// <summary>The art globe was built; the plain orbs are hidden for good.</summary>
    public bool HasGlobe => _globeHp != null;

    /// <summary>The explanation of vigor, with the figure as it stands.</summary>
    public string VigorTip =>
        (VigorUnlimited ? "Vigor: unlimited (Varnhold VIP)" : "Vigor: " + (Vigor < 0 ? "?" : Vigor.ToString(CultureInfo.InvariantCulture)) + "/" +
            VigorMax.ToString(CultureInfo.InvariantCulture)) +
        "\nWhen the mount is standing still,\nthe Vigor will restore\nautomatically.";

    /// <summary>
    /// Builds the globe at most once and answers whether it exists. Every failing path returns
    /// before any node is made, so the plain orbs stay visible until the art ones can take over.
    /// </summary>
    bool TryBuildGlobe()
    {
        if (_globeHp != null)
            return true;
        if (_globeTried || Pack() is not { } pack)
            return false;
        // Set only after a pack is present: without one the method keeps answering false and tries
        // again at the next call.
        _globeTried = true;
        if (pack.Ui("globe") is not { } globeArt || pack.Ui("hp") is not { } hpArt || pack.Ui("mp") is not { } mpArt)
            return false;

        var globe = _globe = UiKit.Rect("Globe", Root, Vector2.Zero, Vector2.Zero);
        globe.Pivot = Vector2.Zero;
        // The node leaves out the art's first 6 columns, so the x positions of the glass, fills
        // and parts count from art column 6.
        globe.SizeDelta = new Vector2((globeArt.Width - GlobePad) * GlobeScale, globeArt.Height * GlobeScale);
        globe.AnchoredPosition = new Vector2(GlobeLeft, GlobeBottom);
        var topLeft = new Vector2(0, 1);
        UiKit.Disc("Backing", globe, topLeft, GlassCentre, (2 * GlassR + 2) * GlobeScale, new UiColor(0.04f, 0.04f, 0.07f, 0.9f));
        var frame = UiKit.Stretch("Frame", globe);
        // Reaches 15.6 units (6 * 2.6) past the node's left edge, which gives the frame the full
        // art width again and keeps the picture unstretched.
        frame.SetOffsets(new Vector2(-GlobePad * GlobeScale, 0), Vector2.Zero);
        frame.AddComponent<RawImage>().Texture = globeArt;
        // This disc only cuts the two fills to the round glass; its own white is not drawn. The
        // fills are therefore its children and are placed relative to it.
        var clip = UiKit.Disc("Clip", globe, topLeft, GlassCentre, 2 * GlassR * GlobeScale, UiColor.White);
        clip.Node.AddComponent<Mask>().ShowMaskGraphic = false;

        _globeHp = GlobeFill(clip.Node, hpArt, HpArt, HpLeft, HpRight);
        _globeMp = GlobeFill(clip.Node, mpArt, MpArt, MpLeft, MpRight);
        // GlobeFill turns raycasts off, so the mana image has to turn them on again for its button
        // to receive taps.
        _globeMp.RaycastTarget = true;
        _globeMp.Node.AddComponent<Button>().AddListener(TapMpOrb);

        // Both pictures are required because UpdateGlobe swaps between them; without the pair
        // _globeXp stays null and the update skips it.
        if (pack.Ui("xp") is { } xp && pack.Ui("xpfull") is { } xpFull)
        {
            _xpSprite = Sprite.Whole(xp);
            _xpFullSprite = Sprite.Whole(xpFull);
            _globeXp = GlobePart(globe, _xpSprite, -1, 10);
            Vertical(_globeXp);
        }
        if (pack.Ui("stamina") is { } stamina)
        {
            if (pack.Ui("stamina2") is { } stamina2)
            {
                _globeStamina2 = GlobePart(globe, Sprite.Whole(stamina2), StaminaX, StaminaY);
                // Takes the size of the first stamina picture instead of its own, so that equal
                // fill amounts reach equal heights on both.
                _globeStamina2.Node.SizeDelta = new Vector2(stamina.Width, stamina.Height) * GlobeScale;
                Vertical(_globeStamina2);
                _globeStamina2.FillAmount = 0;
            }
            _globeStamina = GlobePart(globe, Sprite.Whole(stamina), StaminaX, StaminaY);
            Vertical(_globeStamina);
        }

        // The captions hang outside the globe's right edge, 200 units wide: life and experience
        // above the middle, mana and stamina below it.
        var edge = new Vector2(1, 0.5f);
        _globeHpText = GlobeCaption(globe, TextAnchor.LowerLeft, edge, new Vector2(6, 2), new Vector2(206, 82), new UiColor(1, 0.55f, 0.5f, 1));
        _globeMpText = GlobeCaption(globe, TextAnchor.UpperLeft, edge, new Vector2(6, -82), new Vector2(206, -2), new UiColor(0.6f, 0.75f, 1, 1));
        // Hides the whole plain orb, not just its fill, as the last step of a successful build.
        _hp.Fill.Node.Parent!.SetActive(false);
        _mp.Fill.Node.Parent!.SetActive(false);
        return true;
    }

    /// <summary>
    /// FillAmount takes effect through the Filled type, so each image that UpdateGlobe drives is
    /// passed through here.
    /// </summary>
    static void Vertical(Image image)
    {
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Vertical;
    }

    static Image GlobeFill(UiNode clip, ITexture picture, UiRect art, float left, float right)
    {
        var node = UiKit.Rect("Fill", clip, new Vector2(0, 1), new Vector2(0, 1));
        node.Pivot = new Vector2(0, 1);
        node.SizeDelta = new Vector2((right - left) * GlobeScale, 2 * GlassR * GlobeScale);
        // The clip's left edge lies at GlassX - GlassR = 12.5 pixels, which is subtracted to get
        // from globe to clip coordinates. The mana column at 52 lands at 39.5 * 2.6 = 102.7 units.
        node.AnchoredPosition = new Vector2((left - (GlassX - GlassR)) * GlobeScale, 0);
        var image = node.AddComponent<Image>();
        image.Sprite = ArtSprite(picture, art);
        Vertical(image);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A sprite of the art rectangle (origin at the picture's lower left), or of the whole picture when it does not fit.</summary>
    public static Sprite ArtSprite(ITexture picture, UiRect art)
    {
        // HpArt, for example, needs a picture of at least 37 by 83 pixels, and MpArt one of at
        // least 34 by 86.
        bool fits = art.X >= 0 && art.Y >= 0 && art.Width > 0 && art.Height > 0 && art.XMax <= picture.Width && art.YMax <= picture.Height;
        // The sprite's rectangle counts y from the top, so the lower-left origin is flipped: HpArt
        // ends at 83, which in a picture 100 high gives y = 17.
        return fits ? new Sprite(picture, new UiRect(art.X, picture.Height - art.YMax, art.Width, art.Height), new Vector2(0.5f, 0.5f))
            : Sprite.Whole(picture);
    }

    /// <summary>
    /// Places a picture at its own size times GlobeScale, with x and y in art pixels right and down
    /// from the globe node's top left corner.
    /// </summary>
    static Image GlobePart(UiNode globe, Sprite picture, float x, float y)
    {
        var node = UiKit.Rect("Part", globe, new Vector2(0, 1), new Vector2(0, 1));
        node.Pivot = new Vector2(0, 1);
        node.SizeDelta = picture.Rect.Size * GlobeScale;
        node.AnchoredPosition = new Vector2(x * GlobeScale, -y * GlobeScale);
        var image = node.AddComponent<Image>();
        image.Sprite = picture;
        image.RaycastTarget = false;
        return image;
    }

    static Label GlobeCaption(UiNode globe, TextAnchor alignment, Vector2 anchor, Vector2 offsetMin, Vector2 offsetMax, UiColor colour)
    {
        var label = UiKit.Label(UiKit.Rect("Caption", globe, anchor, anchor, offsetMin, offsetMax), "", 26, alignment, colour);
        // One figure a line: the shared font is wider than the 200 units were made for, and a wrapped
        // "Stamina 100/150" would split the figure and push the last line onto the experience bar.
        UiKit.FitLine(label);
        label.RaycastTarget = false;
        Outlined(label);
        return label;
    }

    /// <summary>The mana fill's share while riding: the vigor, full when unlimited or not known yet.</summary>
    float VigorFill() => VigorUnlimited || Vigor < 0 ? 1 : Math.Clamp((float)Vigor / Math.Max(VigorMax, 1), 0, 1);

    /// <summary>The stamina ceiling: 150 while blessed or above 100, else 100.</summary>
    public static int StaminaCeiling(int stamina, DateTime blessedUntil, DateTime now) => blessedUntil > now || stamina >= 101 ? 150 : 100;

    void UpdateGlobe(HeroInfo h)
    {
        _globeHp!.FillAmount = HudText.LifeOrb(_scratch, h.Life, h.MaxLife);
        // Only the fill changes over to vigor while riding; the caption below goes on showing
        // mana.
        _globeMp!.FillAmount = Riding ? VigorFill() : HudText.ManaOrb(_scratch, h.Mana, h.MaxMana);
        bool xpReady = (h.Status & StatusFlags.XpStart) != 0;
        if (_globeXp != null)
        {
            _globeXp.Sprite = xpReady ? _xpFullSprite : _xpSprite;
            // Experience is a percentage here: 45 fills 0.45 of the picture, and the ready flag
            // fills it whatever the figure.
            _globeXp.FillAmount = xpReady ? 1 : Math.Clamp(h.Xp / 100f, 0, 1);
        }
        int d = StaminaCeiling(h.Stamina, h.BlessedUntil, Time.Now);
        // With two pictures the first stops at 100 and the second carries on. Stamina 120 under a
        // ceiling of 150 fills the first to 100/150 = 0.67 and the second to 120/150 = 0.8; with
        // one picture, that one shows 0.8.
        if (_globeStamina != null)
            _globeStamina.FillAmount = (float)Math.Clamp(h.Stamina, 0, _globeStamina2 != null ? 100 : d) / d;
        if (_globeStamina2 != null)
            _globeStamina2.FillAmount = (float)Math.Clamp(h.Stamina, 0, d) / d;
        // Keeps the figure from reading above its maximum: life 120 with a maximum of 100 shows as
        // 120/120. The floor of 1 turns 0/0 into 0/1.
        int lifeMax = Math.Max(Math.Max(h.MaxLife, h.Life), 1);
        var t = _scratch.Clear().Append("HP ").Append(h.Life, default, Inv).Append('/').Append(lifeMax, default, Inv).Append('\n');
        _globeHpText!.SetText((xpReady ? t.Append("XP READY") : t.Append("XP ").Append(h.Xp, default, Inv)).Span);
        // Clears the same buffer that held the life text, so that text has to reach its label
        // before this line.
        t = _scratch.Clear().Append("MP ").Append(h.Mana, default, Inv).Append('/').Append(Math.Max(h.MaxMana, h.Mana), default, Inv).Append("\nStamina ");
        t = (h.Stamina < 0 ? t.Append('?') : t.Append(h.Stamina, default, Inv)).Append('/').Append(d, default, Inv);
        _globeMpText!.SetText((VigorLine != null ? t.Append('\n').Append(VigorLine) : t).Span);
    }

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    static CultureInfo Inv => CultureInfo.InvariantCulture;

    /// <summary>Developer hook: what a tap on the mana part of the globe does.</summary>
    public void AutoTestTapMpOrb() => TapMpOrb();

    /// <summary>
    /// Toggles the vigor tip while riding; on foot a tap can only close it. The tip's nodes are
    /// made at the first opening and reused afterwards.
    /// </summary>
    void TapMpOrb()
    {
        if (!Riding)
        {
            HideVigorTip();
            return;
        }
        if (_vigorTip is { ActiveSelf: true })
        {
            HideVigorTip();
            return;
        }
        if (_vigorTip == null)
        {
            _vigorTip = UiKit.Rect("VigorTip", Root, Vector2.Zero, Vector2.Zero);
            _vigorTip.Pivot = Vector2.Zero;
            _vigorTip.SizeDelta = new Vector2(430, 150);
            _vigorTip.AnchoredPosition = new Vector2(38, 276);
            var back = _vigorTip.AddComponent<Image>();
            back.Color = new UiColor(0.05f, 0.04f, 0.03f, 0.92f);
            back.RaycastTarget = false;
            _vigorTip.AddComponent<Outline>().EffectColor = new UiColor(0.75f, 0.6f, 0.3f, 1);
            var text = UiKit.Stretch("Text", _vigorTip);
            text.SetOffsets(new Vector2(14, 8), new Vector2(-14, -8));
            _vigorTipText = UiKit.Label(text, "", 26, TextAnchor.MiddleLeft, new UiColor(1, 0.92f, 0.7f, 1));
            _vigorTipText.RaycastTarget = false;
        }
        // Set at each opening, because the figure may have changed while the tip was closed and
        // TickVigorTip updates only an open one.
        _vigorTipText!.Text = VigorTip;
        _vigorTip.SetActive(true);
        _vigorTipUntil = Now + VigorTipSeconds;
    }

    void HideVigorTip() => _vigorTip?.SetActive(false);

    /// <summary>Tick step: an open tip follows the figure and closes after its time or when the hero dismounts.</summary>
    void TickVigorTip(float now)
    {
        if (_vigorTip is not { ActiveSelf: true })
            return;
        // The time passed in must come from the same clock as Now, which set the deadline.
        if (!Riding || now > _vigorTipUntil)
            HideVigorTip();
        else
            _vigorTipText!.Text = VigorTip;
    }

    /// <summary>
    /// Builds the badge on the first call that finds a pack, then refreshes its visibility, figure
    /// and place. If that pack has no "vigor" picture, later calls return early too.
    /// </summary>
    void ShowVigorBadge()
    {
        if (_vigorBadge == null)
        {
            var pack = Pack();
            if (_vigorBadgeTried || pack == null)
                return;
            _vigorBadgeTried = true;
            if (pack.Ui("vigor") is not { } art)
                return;
            _vigorBadge = UiKit.Rect("VigorBadge", Root, Vector2.Zero, Vector2.Zero);
            _vigorBadge.Pivot = Vector2.Zero;
            _vigorBadge.SizeDelta = new Vector2(art.Width, art.Height) * VigorBadgeScale;
            _vigorBadge.AddComponent<RawImage>().Texture = art;
            _vigorBadge.AddComponent<Button>().AddListener(TapMpOrb);
            // The offsets are art pixels times 2.2: 4 in from either side, and rows 35 to 46 from
            // the top of the picture. A new VigorBadgeScale needs them worked out again.
            var figure = UiKit.Rect("Vigor", _vigorBadge, new Vector2(0, 1), Vector2.One, new Vector2(8.8f, -101.2f), new Vector2(-8.8f, -77));
            _vigorBadgeText = UiKit.Label(figure, "", 22, TextAnchor.MiddleCenter, new UiColor(1, 0.93f, 0.62f, 1));
            _vigorBadgeText.RaycastTarget = false;
            Outlined(_vigorBadgeText);
        }
        _vigorBadge.SetActive(Riding);
        // Unlimited vigor shows the maximum as its figure and takes precedence over the unknown
        // state, which shows a question mark.
        _vigorBadgeText!.SetText(Vigor < 0 && !VigorUnlimited ? "?" : _scratch.Clear().Append(VigorUnlimited ? VigorMax : Vigor, default, Inv).Span);
        PlaceVigorBadge();
    }

    /// <summary>Just above the chat log, or above its bottom edge while the log is hidden.</summary>
    void PlaceVigorBadge()
    {
        float top = (_logRect.ActiveSelf ? _logRect.OffsetMax.Y : LogBottom) + 6;
        if (_vigorBadge is { ActiveSelf: true })
        {
            var at = new Vector2(494.4f, top);
            if (_vigorBadge.AnchoredPosition != at)
                _vigorBadge.AnchoredPosition = at;
            top += _vigorBadge.SizeDelta.Y + 6;
        }
        // These nodes share one bottom edge and are not stacked on each other; x and height are
        // kept. Offsets are written only when they differ, so an unchanged layout is left alone.
        foreach (var node in _aboveLog)
        {
            float height = node.OffsetMax.Y - node.OffsetMin.Y;
            if (node.OffsetMin.Y != top)
                node.SetOffsets(new Vector2(node.OffsetMin.X, top), new Vector2(node.OffsetMax.X, top + height));
        }
    }

    /// <summary>
    /// A node added here moves when PlaceVigorBadge next runs, not at the moment it is added.
    /// </summary>
    readonly List<UiNode> _aboveLog = [];

    /// <summary>Keeps <paramref name="node"/>, anchored at the HUD's bottom, just above the chat log and the vigor badge, however many lines the log shows.</summary>
    public void KeepAboveLog(UiNode node) => _aboveLog.Add(node);

    /// <summary>Shows the arrow picture and count on the globe (none hides it); false while there is no globe.</summary>
    public bool ShowArrows(ITexture? icon, int count)
    {
        if (_globe == null)
            return false;
        if (_arrowIcon == null)
        {
            var node = UiKit.Rect("Arrows", _globe, new Vector2(0, 1), new Vector2(0, 1));
            node.Pivot = Vector2.Zero;
            node.SizeDelta = new Vector2(64, 64);
            // With its pivot at the lower left, the picture stands on the globe's top edge instead
            // of covering it.
            node.AnchoredPosition = new Vector2(2, 4);
            _arrowIcon = node.AddComponent<RawImage>();
            _arrowIcon.RaycastTarget = false;
            _arrowCount = UiKit.Label(node, "", 22, TextAnchor.LowerLeft, UiColor.White);
            // Anchored to the picture's right edge and full height, so the count moves along when
            // another icon changes the size.
            _arrowCount.Node.SetAnchors(new Vector2(1, 0), Vector2.One);
            _arrowCount.Node.SetOffsets(new Vector2(2, -2), new Vector2(62, 0));
            _arrowCount.Wrap = false;
            _arrowCount.RaycastTarget = false;
            var outline = _arrowCount.Node.AddComponent<Outline>();
            outline.EffectColor = UiColor.Black;
            outline.EffectDistance = new Vector2(2, -2);
        }
        // The count is a child of this node and is hidden with it.
        _arrowIcon.Node.SetActive(icon != null);
        if (icon != null)
        {
            _arrowIcon.Texture = icon;
            _arrowIcon.Node.SizeDelta = new Vector2(icon.Width, icon.Height) * ArrowScale;
            _arrowCount!.Text = Num(count);
        }
        return true;
    }

    /// <summary>Shows the kill count at the top centre for a positive count, hides it otherwise.</summary>
    public void ShowKo(int count)
    {
        // The count is remembered only once the pack and its "ko" picture are there, so repeating
        // the same count after a pack loads still shows it.
        if (count == _koShown || Pack() is not { } pack || pack.Ui("ko") is not { } ko)
            return;
        _koShown = count;
        if (_ko == null)
        {
            var topCentre = new Vector2(0.5f, 1);
            _ko = UiKit.Rect("KoCounter", Root, topCentre, topCentre);
            _ko.Pivot = topCentre;
            _ko.AnchoredPosition = new Vector2(0, -150);
            var picture = Left(UiKit.Rect("Ko", _ko, new Vector2(0, 0.5f), new Vector2(0, 0.5f)), 96);
            picture.Texture = ko;
        }
        _ko.SetActive(count > 0);
        if (count <= 0)
            return;
        string t = Num(count);
        // Digit images are only ever added: going from 120 to 7 keeps three and hides two.
        while (_koDigits.Count < t.Length)
            _koDigits.Add(Left(UiKit.Rect("Digit", _ko, new Vector2(0, 0.5f), new Vector2(0, 0.5f)), 48));
        for (int i = 0; i < _koDigits.Count; i++)
        {
            var digit = _koDigits[i];
            digit.Node.SetActive(i < t.Length);
            if (i >= t.Length)
                continue;
            digit.Texture = pack.Ui("num" + t[i]);
            // Digits start at 84 units and advance by 33 while each is 48 wide, so neighbouring
            // squares overlap by 15.
            digit.Node.AnchoredPosition = new Vector2((56 + 22 * i) * KoScale, 0);
        }
        // Ends exactly at the last digit: for three digits (66 + 66) * 1.5 = 198, which is 150 +
        // 48. The top centre pivot keeps the counter centred as it widens.
        _ko.SizeDelta = new Vector2((22 * t.Length + 66) * KoScale, 96);
    }

    static RawImage Left(UiNode node, float side)
    {
        node.Pivot = new Vector2(0, 0.5f);
        node.SizeDelta = new Vector2(side, side);
        var image = node.AddComponent<RawImage>();
        image.RaycastTarget = false;
        return image;
    }
}
