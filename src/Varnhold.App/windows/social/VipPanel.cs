using System.Globalization;
using System.Numerics;
using Varnhold.App.Services;
using Varnhold.App.Ui;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Social;

/// <summary>
/// The realm's VIP services: the state the server last reported (tier, loot filter, bank,
/// membership) and pages of buttons that turn the page or ask the server for one service, plus
/// the HUD's square "Vip" button. Every request is an action code handed to the owner, which
/// writes message 65001; every 65001 the server sends comes back through <see cref="OnSnapshot"/>.
/// Main thread only.
/// </summary>
public sealed class VipPanel : GameWindow
{
    public const ushort Packet = Msg.Vip;

    /// <summary>The snapshot is read from this many bytes; shorter frames are dropped.</summary>
    public const int SnapshotBytes = 40;

    public static readonly IReadOnlyList<string> Tiers = ["None", "Bronze", "Silver", "Gold", "Varnhold"];

    public static readonly IReadOnlyList<string> LootModes = ["off", "1 Rare", "2 DB / Meteor", "3 Upgrades", "4 All", "5 Leveling", "6 VIP items", "7 Talisman"];

    /// <summary>An upgrade spends KVs: its first tap arms the button for this long, the second sends.</summary>
    public const float ArmSeconds = 4;

    public const string Asking = "Asking the server...";
    public const string SwitchedOff = "VIP services are switched off on this server.";

    readonly UiNode _hudButton;
    readonly Label _info;
    readonly RawImage _button;
    readonly Action<ushort> _send;
    readonly List<UiNode> _buttons = [];
    uint _sequence;
    int _tier, _page;
    bool _art;
    ushort _armed;
    float _armedUntil;

    /// <summary>The unscaled frame clock in seconds.</summary>
    internal Func<float> Now;

    /// <summary>What the HUD button runs instead of toggling the panel; the owner opens the VIP rights window with it.</summary>
    public Action? Medallion;

    readonly RealmWeb _web;

    public VipPanel(UiNode hud, GameServices services, Action<ushort> send)
        : base(HudButtonAndBox(hud, out var hudButton))
    {
        _web = services.Web;
        Now = () => (float)services.Time.UnscaledTime;
        _send = send;
        _hudButton = hudButton;
        _button = _hudButton.AddComponent<RawImage>();
        _button.Color = UiColor.White.WithAlpha(0);
        var tap = _hudButton.AddComponent<Button>();
        tap.TargetGraphic = _button;
        tap.AddListener(Tapped);

        Root.AnchoredPosition = new Vector2(0, 40);
        var top = new Vector2(0, 1);
        WindowKit.Quiet(UiKit.Rect("Title", Root, top, Vector2.One, new Vector2(30, -64), new Vector2(-100, -10)), "VIP", 34, TextAnchor.MiddleLeft, UiKit.Accent);
        WindowKit.Close(Root, RequestClose);
        _info = WindowKit.Quiet(UiKit.Rect("Info", Root, top, Vector2.One, new Vector2(30, -230), new Vector2(-30, -80)), Asking, 26, TextAnchor.UpperLeft);
        ShowPage(0);
        HideBuilt();
    }

    // The HUD button comes first among the HUD's children, the panel's box right after it.
    static UiNode HudButtonAndBox(UiNode hud, out UiNode button)
    {
        var corner = new Vector2(0, 1);
        button = UiKit.Rect("Vip", hud, corner, corner);
        button.Pivot = corner;
        button.SizeDelta = new Vector2(96, 96);
        button.AnchoredPosition = new Vector2(16, -176);
        return UiKit.Box("VipPanel", hud, 900, 620, UiKit.Panel);
    }

    public UiNode HudButton => _hudButton;

    public uint Sequence => _sequence;

    /// <summary>The tier of the last snapshot, 0 to 4.</summary>
    public int Tier => _tier;

    /// <summary>Each showing starts on the first page and asks for a fresh snapshot.</summary>
    protected override void OnShown(bool wasShown)
    {
        ShowPage(0);
        Read();
    }

    // ---- what tests read ----

    internal string Info => _info.Text;

    internal int PageShown => _page;

    internal IReadOnlyList<string> Buttons => [.. _buttons.Select(b => b.Name)];

    internal void Press(string text) => _buttons.First(b => b.Name == text).GetComponentInChildren<Button>()!.Click();

    internal string LabelOf(string text) => WindowKit.LabelOf(_buttons.First(b => b.Name == text).GetComponentInChildren<Button>()!).Text;

    internal RawImage ButtonArt => _button;

    /// <summary>Asks the server for a snapshot.</summary>
    public void Read() => Request(0);

    /// <summary>The request body: u16 1, u16 action, u32 sequence, u32 0.</summary>
    public static void Write(PacketWriter w, ushort action, uint sequence)
    {
        w.Write((ushort)1);
        w.Write(action);
        w.Write(sequence);
        w.Write(0u);
    }

    public void AutoTestPress(ushort action)
    {
        Request(action);
        Hide();
    }

    public void AutoTestPage(int page) => ShowPage(page);

    /// <summary>One 65001 from the server (the whole frame): 6 flags, 16 tier, 20 loot mode, 24 Meteors, 32 DragonBalls.</summary>
    public void OnSnapshot(byte[] frame)
    {
        if (frame == null || frame.Length < SnapshotBytes) return;
        ushort flags = MessageBytes.U16(frame, 6);
        uint tier = MessageBytes.U32(frame, 16);
        int kept = (int)Math.Min(tier, 4u);
        if (kept != _tier && Visible)
        {
            _tier = kept;
            ShowPage(0);
        }
        _tier = kept;
        if ((flags & 1) == 0)
        {
            _info.Text = SwitchedOff;
            return;
        }
        uint loot = MessageBytes.U32(frame, 20);
        var text = "Tier: <color=#e6c35c>" + Tiers[kept] + "</color>\nLoot filter: "
            + (loot < LootModes.Count ? LootModes[(int)loot] : loot.ToString(CultureInfo.InvariantCulture));
        if (tier >= 4)
            text += string.Format(CultureInfo.CurrentCulture, "\nBank: {0:N0} Meteors, {1:N0} DragonBalls", MessageBytes.U64(frame, 24), MessageBytes.U64(frame, 32));
        if ((flags & 2) == 0)
            text += "\n<color=#ff9a80>Needs an active VIP membership (donate at " + _web.Host + ").</color>";
        _info.Text = text;
    }

    /// <summary>Once a pack is there: the HUD button's art, or an accent square reading "VIP".</summary>
    public void Tick()
    {
        if (_art || UiKit.PackOf(Root) is not { } pack) return;
        _art = true;
        if (pack.Ui("vip") is { } texture)
        {
            _button.Texture = texture;
            _button.Color = UiColor.White;
            return;
        }
        _button.Color = UiKit.Accent;
        WindowKit.Quiet(_hudButton, "VIP", 26, TextAnchor.MiddleCenter, UiColor.Black);
    }

    /// <summary>Rebuilds the buttons of a page; an unknown page number shows the main page with a way back.</summary>
    public void ShowPage(int page)
    {
        foreach (var b in _buttons) b.Destroy();
        _buttons.Clear();
        _page = page;
        _armed = 0;
        var entries = new List<(string Text, Action Tap)>();
        void Act(string text, ushort code) => entries.Add((text, () =>
        {
            Request(code);
            Hide();
        }));
        // The upgrades pay in KVs: the first tap asks for a second one within a few seconds.
        void Pay(string text, ushort code) => entries.Add((text, () =>
        {
            if (_armed != code || Now() >= _armedUntil)
            {
                _armed = code;
                _armedUntil = Now() + ArmSeconds;
                foreach (var b in _buttons) WindowKit.SetLabel(b.GetComponentInChildren<Button>()!, b.Name == text ? "Tap again: " + text : b.Name);
                return;
            }
            _armed = 0;
            Request(code);
            Hide();
        }));
        void Go(string text, int to) => entries.Add((text, () => ShowPage(to)));
        switch (page)
        {
            case 1:
                Act("Ziva Rovu", 10);
                Act("Phoenix Castle", 11);
                Act("Ape City", 12);
                Act("Desert City", 13);
                Act("Bird Island", 14);
                Go("Back", 0);
                break;
            case 2:
                Act("Off", 20);
                Act("Materials and +1 gear", 21);
                if (_tier > 3)
                {
                    Act("Rare", 22);
                    Act("DB / Meteor", 23);
                    Act("Upgrade loot", 24);
                    Act("All (sell surplus)", 25);
                    Act("Leveling mode", 26);
                }
                Go("Back", 0);
                break;
            case 3:
                Act("Deposit Meteors", 30);
                Act("Deposit DragonBalls", 31);
                Act("Withdraw Meteors", 32);
                Act("Withdraw DragonBalls", 33);
                Go("Back", 0);
                break;
            default:
                Go("City teleport", 1);
                if (_tier > 1) Go("Loot filter", 2);
                if (_tier > 3)
                {
                    Go("Meteor / DB bank", 3);
                    Pay("Upgrade quality", 40);
                    Pay("Upgrade level", 41);
                }
                if (page != 0) Go("Back", 0);
                break;
        }
        for (int i = 0; i < entries.Count; i++)
        {
            var (text, tap) = entries[i];
            int column = i % 2, row = i / 2;
            var area = UiKit.Rect(text, Root, new Vector2(column * 0.5f, 1), new Vector2(column * 0.5f + 0.5f, 1),
                new Vector2(30, -(312 + 76 * row)), new Vector2(-15, -(250 + 76 * row)));
            UiKit.Button(area, text, tap, 26);
            _buttons.Add(area);
        }
    }

    void Request(ushort action)
    {
        unchecked { _sequence++; }
        _send(action);
    }

    void Tapped()
    {
        if (Medallion != null) Medallion();
        else Visible = !Visible;
    }
}
