using Varnhold.Core;
using System.Globalization;
using System.Numerics;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Ui;

/// <summary>
/// The row of small status slots at the top left of the HUD, one per lasting state of the hero:
/// blessing, riding, nobility, double experience, lucky time, the curse, online training and the
/// counter-kill switch. A slot shows only while its state holds, and shown slots close up from the
/// left. A tap opens a tip for 6 seconds. The strip's work runs once a second; only the tip's
/// expiry is looked at every frame, and the animated icons step themselves.
/// </summary>
public sealed class StatusStrip
{
    public const float Size = 58;
    public const float Gap = 8;
    public const float TipWidth = 430;
    public const float TipSeconds = 6;
    public const float RefreshSeconds = 1;
    public const float EffectSize = 52;

    public const string BlessNote = "The player with Heaven Blessing can enjoy the following privileges: free Offline Training, stamina Increased By 50 Points, reviving wherever you are, extra 20% EXP gained from killing monsters, getting one hour of double EXP time from LoveStone in Market each day and not losing EXP when you are killed by non-blessed players.";
    public const string DblExpNote = "You will gain double EXP from killing monsters.";
    public const string CurseNote = "You are cursed for killing blessed players. You cannot gain EXP from killing monsters or use city scrolls until the curse status is gone.";
    public const string LuckyNote = "The second rebirth character should use bless skill to store lucky time. Lucky time may enable you a double hit, damage immunity, XP soar etc. Furthermore, the lucky time will bring you good luck in improving or composing items.";

    public static readonly UiColor TipColour = new(0.22f, 0.22f, 0.22f, 0.72f);
    public static readonly UiColor DimColour = new(0.4f, 0.45f, 0.43f, 1);

    /// <summary>One status slot; built once, then only shown or hidden.</summary>
    public sealed class Slot
    {
        public string Key = "";
        public string Name = "";
        public string? Effect;
        public UiNode Go = null!;
        public Label Time = null!;
        public Label Fallback = null!;
        public RawImage Icon = null!;
        public EffectIcon? Fx;
        public Func<bool> On = null!;
        public Func<bool>? Dim;
        /// <summary>A fixed slot's text; a timed slot shows the time left to <see cref="Until"/> instead.</summary>
        public Func<string?>? Label;
        public Func<DateTime>? Until;
        public Func<string?>? Tip;
        public Func<string?>? IconKey;
        public Action? Open;
    }

    readonly UiNode _root;
    readonly List<Slot> _slots = [];
    readonly FrameTime _time;
    readonly TraceSink? _trace;
    bool _built;
    float _nextTick;
    UiNode? _tip;
    Label? _tipText;
    Slot? _tipSlot;
    float _tipUntil;

    /// <summary>The hero record, set by the world controller every frame; none shows nothing but riding.</summary>
    public HeroInfo? Hero;

    /// <summary>The riding vigor text; none when not riding.</summary>
    public string? RideVigor;

    /// <summary>The riding slot's tip.</summary>
    public Func<string>? RideTip;

    /// <summary>Opens the nobility window; run by a tap on the nobility slot.</summary>
    public Action? OpenNobility;

    /// <summary>Where the pictures come from; the loaded interface pack (tests stand in their own).</summary>
    internal Func<UiPack?> Pictures;

    /// <summary>Where the animated icons come from; the loaded model pack.</summary>
    internal Func<ModelPack?> Models;

    /// <param name="time">The frame clock (unscaled time and the local wall clock).</param>
    public StatusStrip(UiNode hud, FrameTime time, TraceSink? trace = null)
    {
        _time = time;
        _trace = trace;
        // The packs of the canvas the strip is built on, unless a test stands in its own.
        Pictures = () => UiKit.PackOf(_root!);
        Models = () => ServicesLink.Of(_root!)?.Packs.Models;
        var topLeft = new Vector2(0, 1);
        _root = UiKit.Rect("Status", hud, topLeft, topLeft);
        _root.Pivot = topLeft;
        _root.AnchoredPosition = new Vector2(596, -24);
        _root.SizeDelta = new Vector2(528, 86);
    }

    float Now => (float)_time.UnscaledTime;
    DateTime WallNow => _time.Now;

    public IReadOnlyList<Slot> Slots => _slots;

    /// <summary>The tip box's slot, none while no tip shows.</summary>
    public Slot? TipSlot => _tip is { ActiveSelf: true } ? _tipSlot : null;

    public string TipText => _tipText?.Text ?? "";

    void Build()
    {
        _built = true;
        Add("status/bless", "BlessFlag", "Heaven Blessing", () => Hero?.BlessedUntil ?? DateTime.MinValue,
            tip: () => "Heaven Blessing\nExpired date: " + (Hero?.BlessedUntil ?? DateTime.MinValue).ToString("yyyy'/'MM'/'dd'/'HH", CultureInfo.InvariantCulture) +
                       "\n" + BlessNote);
        Add("status/ride", null, "Mounting", null, on: () => RideVigor != null, label: () => RideVigor, tip: () => RideTip?.Invoke() ?? "Mounting");
        Add("status/noble/pm", null, "Nobility", null, on: () => Hero?.NobilityKnown == true, label: () => "", tip: NobleTip, iconKey: NobleIcon,
            open: () => OpenNobility?.Invoke());
        Add("status/dblexp", "DblExpFlag", "Double EXP", () => Hero?.DoubleExpUntil ?? DateTime.MinValue,
            tip: () => "Double EXP\n" + Remaining(Hero?.DoubleExpUntil ?? DateTime.MinValue) + "\n" + DblExpNote);
        Add("status/lucky", "Lucky", "Lucky", () => Hero?.LuckyUntil ?? DateTime.MinValue,
            tip: () => "Lucky\n" + Remaining(Hero?.LuckyUntil ?? DateTime.MinValue) + "\n" + LuckyNote);
        Add("status/curse", "CurseFlag", "Curse", () => Hero?.CursedUntil ?? DateTime.MinValue,
            tip: () => "Curse\n" + Remaining(Hero?.CursedUntil ?? DateTime.MinValue) + "\n" + CurseNote);
        Add("status/training", "BlessFlag-green", "Online Training", null, on: () => Hero?.Training == true, label: () => "");
        Add("status/counterkill", null, "Counter-Kill", null, on: () => Hero?.CounterKillKnown == true,
            label: () => Hero?.CounterKillEnabled == true ? "ON" : "OFF",
            tip: () => Hero?.CounterKillEnabled == true ? "Counter-Kill switch is on." : "Counter-Kill switch is off.",
            dim: () => Hero?.CounterKillEnabled != true);
    }

    static string FallbackWord(string name) => name switch
    {
        "Counter-Kill" => "CK",
        "Mounting" => "RIDE",
        "Double EXP" => "EXP",
        "Heaven Blessing" => "BLESS",
        "Nobility" => "NOBLE",
        "Online Training" => "TRAIN",
        _ => name.ToUpperInvariant(),
    };

    void Add(string key, string? effect, string name, Func<DateTime>? until, Func<bool>? on = null, Func<string?>? label = null,
        Func<string?>? tip = null, Func<bool>? dim = null, Func<string?>? iconKey = null, Action? open = null)
    {
        var picture = Pictures()?.Ui(key);
        var topLeft = new Vector2(0, 1);
        var go = UiKit.Rect(name, _root, topLeft, topLeft);
        go.Pivot = topLeft;
        go.SizeDelta = new Vector2(Size, Size);
        UiKit.Surface(go).RaycastTarget = true;
        var iconNode = UiKit.Stretch("Icon", go);
        iconNode.SetOffsets(new Vector2(3, 3), new Vector2(-3, -3));
        var icon = iconNode.AddComponent<RawImage>();
        icon.RaycastTarget = false;
        icon.Texture = picture;
        icon.Color = picture != null ? UiColor.White : UiColor.Clear;
        var fallback = UiKit.Label(go, FallbackWord(name), 17, TextAnchor.MiddleCenter, UiKit.Accent);
        fallback.RaycastTarget = false;
        fallback.Enabled = picture == null;
        var timeNode = UiKit.Rect("Time", go, Vector2.Zero, new Vector2(1, 0), new Vector2(-20, -26), new Vector2(20, 0));
        var time = UiKit.Label(timeNode, "", 18, TextAnchor.UpperCenter, UiColor.White);
        time.RaycastTarget = false;
        time.Node.AddComponent<Outline>().EffectColor = UiColor.Black;
        var slot = new Slot
        {
            Key = key, Name = name, Effect = effect, Go = go, Time = time, Fallback = fallback, Icon = icon,
            On = on ?? (() => until!() > WallNow),
            Dim = dim, Tip = tip, IconKey = iconKey, Open = open,
        };
        slot.Label = label;
        slot.Until = label == null ? until : null;
        go.AddComponent<Button>().AddListener(() => ShowTip(slot));
        go.SetActive(false);
        _slots.Add(slot);
    }

    // Written into the strip's kept buffer: the countdowns change every second.
    TextBuffer TimeLeft(DateTime until) => until == DateTime.MaxValue ? _timeText.Clear() : Short(_timeText, until - WallNow);

    readonly TextBuffer _timeText = new(16);

    /// <summary>Once per frame: builds on first use, hides an expired tip, and refreshes once a second.</summary>
    public void Tick()
    {
        if (!_built)
            Build();
        float now = Now;
        if (_tip is { ActiveSelf: true } && (_tipSlot == null || !_tipSlot.Go.ActiveSelf || now > _tipUntil))
            HideTip();
        if (now < _nextTick)
            return;
        _nextTick = now + RefreshSeconds;
        float x = 0;
        foreach (var slot in _slots)
        {
            bool shown = slot.On();
            if (slot.Go.ActiveSelf != shown)
                slot.Go.SetActive(shown);
            if (!shown)
                continue;
            var at = new Vector2(x, 0);
            if (slot.Go.AnchoredPosition != at)
                slot.Go.AnchoredPosition = at;
            if (slot.Effect != null && slot.Fx == null && Models() is { } models)
                TryEffect(slot, models);
            bool dimmed = slot.Dim?.Invoke() == true;
            slot.Time.Color = dimmed ? UiKit.Muted : UiKit.Accent;
            if (slot.Until is { } ends) slot.Time.SetText(TimeLeft(ends()).Span);
            else slot.Time.Text = slot.Label?.Invoke() ?? "";
            x += Size + Gap;
            if (slot.Fx != null)
                continue;
            string key = slot.IconKey?.Invoke() is { } changing ? changing : slot.Key;
            if (key != slot.Key || slot.Icon.Texture == null)
            {
                slot.Key = key;
                slot.Icon.Texture = Pictures()?.Ui(key);
                slot.Fallback.Enabled = slot.Icon.Texture == null;
            }
            slot.Icon.Color = slot.Icon.Texture == null ? UiColor.Clear : dimmed ? DimColour : UiColor.White;
        }
        if (_tip is { ActiveSelf: true })
            SetTipText();
    }

    // The animated icon is tried once per slot: success and failure are both for good.
    void TryEffect(Slot slot, ModelPack models)
    {
        var rect = UiKit.Stretch("Effect", slot.Go);
        rect.SetOffsets(new Vector2(3, 3), new Vector2(-3, -3));
        var icon = rect.AddComponent<EffectIcon>();
        icon.Trace = _trace;
        if (icon.Load(models, slot.Effect!, EffectSize))
        {
            slot.Fx = icon;
            slot.Icon.Enabled = false;
            slot.Fallback.Enabled = false;
            slot.Time.Node.Parent!.SetAsLastSibling();
        }
        else
        {
            rect.Destroy();
            slot.Effect = null;
        }
    }

    /// <summary>Refreshes now (the riding vigor changed).</summary>
    public void Refresh()
    {
        _nextTick = 0;
        Tick();
    }

    void ShowTip(Slot slot)
    {
        if (_tip is { ActiveSelf: true } && _tipSlot == slot)
        {
            HideTip();
            return;
        }
        slot.Open?.Invoke();
        if (_tip == null)
        {
            var topLeft = new Vector2(0, 1);
            _tip = UiKit.Rect("StatusTip", _root, topLeft, topLeft);
            _tip.Pivot = topLeft;
            var back = _tip.AddComponent<Image>();
            back.Color = TipColour;
            back.RaycastTarget = false;
            var text = UiKit.Stretch("Text", _tip);
            text.SetOffsets(new Vector2(10, 6), new Vector2(-10, -6));
            _tipText = UiKit.Label(text, "", 22, TextAnchor.UpperLeft, UiColor.White);
            _tipText.RaycastTarget = false;
        }
        _tipSlot = slot;
        _tip.AnchoredPosition = new Vector2(slot.Go.AnchoredPosition.X, slot.Go.AnchoredPosition.Y - Size - 28);
        _tip.SetAsLastSibling();
        _tip.SetActive(true);
        SetTipText();
        _tipUntil = Now + TipSeconds;
    }

    void HideTip()
    {
        _tip?.SetActive(false);
        _tipSlot = null;
    }

    void SetTipText()
    {
        if (_tipSlot == null || _tipText == null)
            return;
        _tipText.Text = _tipSlot.Tip?.Invoke() ?? _tipSlot.Name;
        float h = _tipText.PreferredHeightAt(TipWidth - 20) / _tipText.PixelsPerUnit;
        var size = new Vector2(TipWidth, h + 14);
        if (_tip!.SizeDelta != size)
            _tip.SizeDelta = size;
    }

    /// <summary>"Remaining time: HHHr MMMin SSSec", the hours not limited to a day; nothing left reads all zeros.</summary>
    public string Remaining(DateTime until) => RemainingText(until - WallNow);

    public static string RemainingText(TimeSpan left)
    {
        if (left < TimeSpan.Zero)
            left = TimeSpan.Zero;
        return string.Format(CultureInfo.InvariantCulture, "Remaining time: {0:00}Hr {1:00}Min {2:00}Sec", (long)left.TotalHours, left.Minutes, left.Seconds);
    }

    /// <summary>The short time under a slot: days, hours and minutes, or minutes and seconds.</summary>
    public static TextBuffer Short(TextBuffer into, TimeSpan t)
    {
        var inv = CultureInfo.InvariantCulture;
        into.Clear();
        if (t < TimeSpan.Zero)
            t = TimeSpan.Zero;
        if (t.TotalDays >= 1)
            return into.Append((long)t.TotalDays, default, inv).Append('d');
        if (t.TotalHours >= 1)
            return into.Append(t.Hours, default, inv).Append('h').Append(t.Minutes, "00", inv);
        return into.Append(t.Minutes, default, inv).Append(':').Append(t.Seconds, "00", inv);
    }

    /// <summary>The picture key of a nobility rank.</summary>
    public static string NobleIconKey(int medal, bool female) => "status/noble/" + medal switch
    {
        1 => "xj",
        3 => "zj",
        5 => "bj",
        7 => "hj",
        9 => "gj",
        12 => female ? "vw" : "w",
        _ => "pm",
    };

    string NobleIcon() => Hero is { } h ? NobleIconKey(h.NobilityMedal, h.Female) : NobleIconKey(0, false);

    string NobleTip()
    {
        var h = Hero;
        string rank = h == null || h.NobilityMedal == 0 ? "Commoner" : h.NobilityMedal == 12 && h.Female ? "Queen" : NobilityPacket.Title(h.NobilityMedal);
        // An unranked hero (place -1) has no ranking to show, like one below the top 50.
        string ranking = h is { NobilityPlace: >= 0 and < 50 } ? (h.NobilityPlace + 1).ToString(CultureInfo.InvariantCulture) : "--";
        return "Donation: " + (h?.NobilityDonated ?? 0).ToString("N0", CultureInfo.InvariantCulture) + "\nRanking: " + ranking + "\nNoble Rank: " + rank +
               "\nPlayers above level 70 can donate silver to win a noble rank and battle power bonus.";
    }

    /// <summary>Developer hook: refresh now, then open the tip of the shown slot of that name.</summary>
    public void AutoTestTap(string name)
    {
        Refresh();
        foreach (var slot in _slots)
            if (slot.Name == name)
            {
                if (slot.Go.ActiveSelf)
                    ShowTip(slot);
                return;
            }
    }
}
