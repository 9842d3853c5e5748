using System.Globalization;
using System.Numerics;
using Varnhold.App.Services;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Ui;

/// <summary>
/// The in-game heads-up display: the hero plate (face, level, name, class line, wealth), the
/// battle-power badge, the life and mana orbs, the experience bar, the clock line and the red
/// banner for broadcasts. Built once at start-up and ticked every frame in every app state, so the
/// clock runs on the login screen too. It keeps no copy of hero data beyond the face number now
/// shown and the last record it was given. Text that comes from the server is escaped before it is shown.
/// </summary>
public sealed partial class HudScreen : UiScreen
{
    public const float ExpBarHeight = 26;
    public const float BannerSeconds = 8;
    public const float ClockSeconds = 0.5f;

    public static readonly UiColor HpColor = new(0.82f, 0.12f, 0.12f, 1);
    public static readonly UiColor MpColor = new(0.15f, 0.35f, 0.90f, 1);
    public static readonly UiColor Gold = new(0.78f, 0.62f, 0.30f, 1);
    public static readonly UiColor ExpColor = new(0.35f, 0.75f, 0.25f, 1);
    public static readonly UiColor PlateColor = new(0.035f, 0.045f, 0.05f, 0.94f);
    public static readonly UiColor BadgeTone = new(0.08f, 0.105f, 0.12f, 1);
    public static readonly UiColor BannerColor = new(0.5f, 0.1f, 0.1f, 0.85f);
    /// <summary>The banner's inset from either side of the HUD: clear of the quest tracker at the left and of the team plates and menu at the right.</summary>
    public const float BannerInset = 480;
    public static readonly Vector2 HpCentre = new(-125, 130);
    public static readonly Vector2 MpCentre = new(125, 130);

    readonly GameServices _services;
    readonly Func<int, ulong> _expToNext;
    readonly Label _banner;
    readonly Label _level, _name, _class, _wealth;
    readonly Label _battlePower;
    readonly (Image Fill, Label Text) _exp;
    readonly RawImage _face;
    long _faceShown = -1;
    readonly (Image Fill, Label Text) _hp, _mp;
    float _bannerUntil;
    readonly UiNode _bannerPanel;
    float _clockAt;
    readonly Label _clock;
    readonly TextBuffer _clockText = new(96);
    // The figures of a hero record are written here one label at a time (see HudText).
    readonly TextBuffer _scratch = new(96);
    HeroInfo? _lastHero;

    /// <summary>The last measured ping in milliseconds; -1 while none was measured.</summary>
    public int PingMs = -1;

    /// <summary>The row the chat bar is built into.</summary>
    public UiNode ChatRow { get; }

    /// <summary>Builds the whole HUD under <paramref name="canvas"/> (the safe-area root).</summary>
    /// <param name="services">The frame clock, and the store of the chat settings.</param>
    /// <param name="expToNext">Experience to pass a level; the level table's when none is given.</param>
    public HudScreen(UiNode canvas, GameServices services, Func<int, ulong>? expToNext = null)
    {
        _services = services;
        Pack = () => services.Packs.Ui;
        _expToNext = expToNext ?? LevelTable.ExpToNext;
        Root = UiKit.Stretch("Hud", canvas);

        var topLeft = new Vector2(0, 1);
        var hero = UiKit.Rect("Hero", Root, topLeft, topLeft);
        hero.Pivot = topLeft;
        hero.SizeDelta = new Vector2(560, 150);
        hero.AnchoredPosition = new Vector2(20, -16);

        var plate = UiKit.Stretch("Plate", hero);
        plate.SetOffsets(new Vector2(70, 22), new Vector2(0, -12));
        plate.AddComponent<Image>().Color = PlateColor;
        plate.AddComponent<ThemeSurface>();

        var portrait = UiKit.Disc("Portrait", hero, topLeft, new Vector2(70, -75), 140, Gold);
        var clip = UiKit.Disc("FaceClip", portrait.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, 128, new UiColor(0.04f, 0.05f, 0.05f, 1));
        clip.Node.AddComponent<Mask>().ShowMaskGraphic = true;
        _face = UiKit.Stretch("Face", clip.Node).AddComponent<RawImage>();
        _face.RaycastTarget = false;
        _face.Enabled = false;

        _level = UiKit.Label(UiKit.Rect("Level", hero, topLeft, topLeft, new Vector2(-6, -150), new Vector2(90, -104)), "", 36, TextAnchor.LowerLeft);
        _level.RaycastTarget = false;
        Outlined(_level);

        var across = new Vector2(1, 1);
        _name = UiKit.FitLine(UiKit.Label(UiKit.Rect("Name", plate, topLeft, across, new Vector2(84, -50), new Vector2(-10, -4)), "", 36));
        _class = UiKit.FitLine(UiKit.Label(UiKit.Rect("Class", plate, topLeft, across, new Vector2(84, -84), new Vector2(-10, -50)), "", 24,
            TextAnchor.MiddleLeft, Gold));
        _wealth = UiKit.FitLine(UiKit.Label(UiKit.Rect("Wealth", plate, Vector2.Zero, new Vector2(1, 0), new Vector2(84, 2), new Vector2(-10, 34)), "", 22,
            TextAnchor.MiddleLeft, UiKit.Muted));

        _battlePower = BuildBadge(Root);

        var expRect = UiKit.Rect("ExpBar", Root, Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, ExpBarHeight));
        _exp = UiKit.Bar("Exp", expRect, ExpColor, 20);
        _exp.Text.Node.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        _exp.Text.Node.SetOffsets(new Vector2(288, 0), new Vector2(538, 0));
        _exp.Text.Alignment = TextAnchor.MiddleLeft;
        _exp.Text.FontStyle = FontStyle.Bold;

        _hp = BuildOrb("Hp", HpCentre, HpColor);
        _mp = BuildOrb("Mp", MpCentre, MpColor);

        ChatRow = UiKit.Rect("ChatRow", Root, Vector2.Zero, Vector2.Zero, new Vector2(ChatBarLeft, ChatRowBottom), new Vector2(1451.4f, 81.5f));
        BuildChatLog();

        var bottomRight = new Vector2(1, 0);
        _clock = UiKit.Label(UiKit.Rect("Clock", Root, bottomRight, bottomRight, new Vector2(-560, 28), new Vector2(-12, 88)), "", 22, TextAnchor.LowerRight);
        _clock.RaycastTarget = false;
        Outlined(_clock);

        var topCentre = new Vector2(0.5f, 1);
        // Across the top between the quest tracker's column and the right side's, narrower in a narrow window.
        _bannerPanel = UiKit.Rect("Banner", Root, new Vector2(0, 1), Vector2.One, new Vector2(BannerInset, -420), new Vector2(-BannerInset, -330));
        _bannerPanel.Pivot = topCentre;
        _bannerPanel.AddComponent<Image>().Color = BannerColor;
        _banner = UiKit.FitLines(UiKit.Label(_bannerPanel, "", 30, TextAnchor.MiddleCenter));
        _bannerPanel.SetActive(false);
    }

    static Label BuildBadge(UiNode root)
    {
        var topLeft = new Vector2(0, 1);
        var badge = UiKit.Rect("BattlePowerBadge", root, topLeft, topLeft);
        badge.SizeDelta = new Vector2(410, 68);
        badge.AnchoredPosition = new Vector2(365, -210);
        var face = badge.AddComponent<HudButtonFace>();
        face.Tone = BadgeTone;
        face.RaycastTarget = false;

        var leftMiddle = new Vector2(0, 0.5f);
        var crest = UiKit.Rect("PowerCrest", badge, leftMiddle, leftMiddle);
        crest.SizeDelta = new Vector2(46, 46);
        crest.AnchoredPosition = new Vector2(43, 0);
        var glyph = crest.AddComponent<HudButtonGlyph>();
        glyph.Symbol = "BattlePower";
        glyph.Color = UiKit.Accent;
        glyph.RaycastTarget = false;

        var caption = UiKit.Stretch("PowerCaption", badge);
        caption.SetOffsets(new Vector2(80, 38), new Vector2(-15, -8));
        UiKit.Label(caption, "B A T T L E   P O W E R", 15, TextAnchor.MiddleLeft, UiKit.Accent).RaycastTarget = false;

        var value = UiKit.Stretch("PowerValue", badge);
        value.SetOffsets(new Vector2(80, 6), new Vector2(-15, -30));
        var text = UiKit.Label(value, "—", 28);
        text.FontStyle = FontStyle.Bold;
        text.RaycastTarget = false;
        return text;
    }

    (Image Fill, Label Text) BuildOrb(string prefix, Vector2 centre, UiColor colour)
    {
        var bottomCentre = new Vector2(0.5f, 0);
        var middle = new Vector2(0.5f, 0.5f);
        var orb = UiKit.Disc(prefix + "Orb", Root, bottomCentre, centre + new Vector2(0, ExpBarHeight), 200, Gold);
        orb.RaycastTarget = false;
        UiKit.Disc("Glass", orb.Node, middle, Vector2.Zero, 184, new UiColor(0.06f, 0.05f, 0.08f, 0.9f)).RaycastTarget = false;
        var fill = UiKit.Disc("Fill", orb.Node, middle, Vector2.Zero, 184, colour);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Vertical;
        fill.RaycastTarget = false;
        UiKit.Disc("Shine", orb.Node, middle, new Vector2(-30, 40), 70, new UiColor(1, 1, 1, 0.18f)).RaycastTarget = false;
        var text = UiKit.Label(orb.Node, "", 30, TextAnchor.MiddleCenter);
        text.RaycastTarget = false;
        Outlined(text);
        return (fill, text);
    }

    static void Outlined(Label label) => label.Node.AddComponent<Outline>().EffectColor = UiColor.Black;

    FrameTime Time => _services.Time;

    Preferences Prefs => _services.Prefs;

    /// <summary>Where the art comes from: the loaded interface pack (tests stand in a pack of their own, or none).</summary>
    internal Func<UiPack?> Pack;

    float Now => (float)Time.UnscaledTime;

    /// <summary>Redraws everything that depends on the hero record; cheap enough to call every change.</summary>
    public void ShowHero(HeroInfo h)
    {
        ShowBattlePower(h);
        _level.SetText(_scratch.Clear().Append(h.Level, default, CultureInfo.InvariantCulture).Span);
        _name.Text = ChatLines.Safe(h.Name);
        ShowFace(HudText.FaceNumber(h.Lookface));
        _class.SetText(HudText.ClassLine(_scratch, h.Class, h.Reborn).Span);
        _wealth.SetText(HudText.Wealth(_scratch, h.Money, h.TarvicPoints).Span);
        Show(_hp, HudText.LifeOrb(_scratch, h.Life, h.MaxLife));
        Show(_mp, HudText.ManaOrb(_scratch, h.Mana, h.MaxMana));
        _lastHero = h;
        ShowVigorBadge();
        if (TryBuildGlobe())
            UpdateGlobe(h);
        Show(_exp, HudText.Experience(_scratch, h.Experience, _expToNext(h.Level)));
    }

    /// <summary>The class name of a class byte, for the plate and the status window.</summary>
    public static string ClassName(byte c) => c switch
    {
        >= 10 and <= 15 => "Trojan",
        >= 20 and <= 25 => "Warrior",
        >= 40 and <= 45 => "Archer",
        >= 132 and <= 135 => "Water Taoist",
        >= 142 and <= 145 => "Fire Taoist",
        >= 100 and <= 101 => "Taoist",
        >= 50 and <= 55 => "Ninja",
        _ => "Class " + c.ToString(CultureInfo.InvariantCulture),
    };

    // The bar's text is what was last written into the scratch buffer.
    void Show((Image Fill, Label Text) bar, float fill)
    {
        bar.Fill.FillAmount = fill;
        bar.Text.SetText(_scratch.Span);
    }

    // The face is looked up only when its number changes; without a pack the next record tries again.
    void ShowFace(uint number)
    {
        if (number == _faceShown || Pack() is not { } pack)
            return;
        _faceShown = number;
        _face.Texture = pack.Ui("face/" + number.ToString(CultureInfo.InvariantCulture));
        _face.Enabled = _face.Texture != null;
    }

    /// <summary>Rewrites the badge value; the world controller calls it every frame.</summary>
    public void ShowBattlePower(HeroInfo h) =>
        _battlePower.SetText(HudText.BattlePower(_scratch, h.PersonalBattlePower, h.SharedBattlePower, h.BonusBattlePower).Span);

    /// <summary>Shows a broadcast line on the red banner for a few seconds; the text is shown literally, as one line.</summary>
    public void ShowBanner(string text)
    {
        _banner.Text = ChatLines.Safe(text);
        _bannerPanel.SetActive(true);
        _bannerUntil = Now + BannerSeconds;
    }

    /// <summary>Once per frame, first in the frame, in every app state.</summary>
    public void Tick()
    {
        float now = Now;
        if (_bannerPanel.ActiveSelf && now > _bannerUntil)
            _bannerPanel.SetActive(false);
        PlaceVigorBadge();
        FitLogLines();
        TickVigorTip(now);
        RefitLog();
        // A pack that arrived after the first hero record builds the globe now.
        if (_globeHp == null && !_globeTried && _lastHero != null && Pack() != null)
            ShowHero(_lastHero);
        if (now < _clockAt)
            return;
        _clockAt = now + ClockSeconds;
        // Formatted into a kept buffer that the label copies only when the text shown changes.
        _clock.SetText(HudText.WriteClock(_clockText, _services.Updates.Packs, _services.Updates.Installer, Time.Now, PingMs, Time.SmoothDeltaTime).Span);
    }
}
