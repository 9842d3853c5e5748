using System.Numerics;
using BenchmarkDotNet.Attributes;
using Varnhold.App.Services;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Chat;
using Varnhold.App.Windows.Items;
using Varnhold.Formats;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;
using Varnhold.Platform.UI;

namespace Varnhold.Bench;

/// <summary>
/// The chat and item windows' own work at their busiest, each followed by the layout pass that
/// puts the new text on screen: a whisper arriving into a shown private chat of 60 lines, a chat
/// bar frame with twelve partners on its strip, a six-option NPC dialog shown, a full bag and a
/// full shop page redrawn after an inventory change, and the tooltip of socketed gear.
/// Headless: without a window neither renderer makes a GL call, so GL submission, uploads, the
/// swap and the driver's own work are left out; the real window's frame is measured by the client's
/// "VH_FRAMESTATS" switch beside bench/PlainRaylib.
/// </summary>
[MemoryDiagnoser]
public class WindowsBench
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vh-windowsbench-" + Guid.NewGuid().ToString("N"));
    private UiSystem _ui = null!;
    private readonly Inventory _inventory = new();
    private WhisperWindow _whisper = null!;
    private ChatBar _bar = null!;
    private NpcDialogPanel _dialog = null!;
    private BagScreen _bag = null!;
    private ShopScreen _shop = null!;
    private Item _gear = null!;
    private NpcDialogPacket[] _lines = [];

    private ItemTooltip _tooltip = null!;

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(_dir);
        var pack = BenchServices.Ui(SampleUi.Build(SampleUi.DefaultItems));
        _tooltip = new ItemTooltip(() => pack);

        _ui = new UiSystem { ScreenSize = new Vector2(1920, 1080) };
        var services = BenchServices.Make(new FrameTime(new FakeClock()), Path.Combine(_dir, "prefs.json"));
        services.Packs.Use(pack);
        var hud = new HudScreen(UiKit.SafeArea(UiKit.CreateCanvas(_ui, "UI", services: services)), services);
        var root = hud.RootTransform;

        _whisper = new WhisperWindow(root, _ => null, _ => null, () => 1_230_001, (_, _) => true, (_, _) => { }, _ => null);
        _whisper.Open("Mira");
        for (int i = 0; i < WhisperWindow.Kept; i++) _whisper.Received("Mira", "line " + i + " with <b>markup</b> typed by a player", 30_001);

        _bar = new ChatBar(hud.ChatRow, () => { }, () => { }, () => { }, () => { }, () => { }, () => { }, () => ["Bryn", "Cid"],
            () => (float)services.Time.UnscaledTime);
        _bar.Channels(["talk", "whisper", "team", "guild", "clan", "friend", "service", "broadcast", "world"], _ => { });
        _bar.LookOf = _ => 0;
        for (int i = 0; i < ChatBar.WhisperKept; i++) _bar.Whispered("Partner" + i, 0, true);

        _dialog = new NpcDialogPanel(root, services, (_, _) => { }, () => { });
        _lines =
        [
            Line(DialogAction.Dialog, 0, "Welcome, traveller. The road to Castle City is long, "),
            Line(DialogAction.Dialog, 0, "and the pheasants have grown bold this season."),
            .. Enumerable.Range(1, 6).Select(i => Line(DialogAction.Option, (byte)i, "Option number " + i)),
            Line(DialogAction.Finish, 0, ""),
        ];

        // The packaged item table: the bag and the shop page fill with its first forty types.
        var types = (GameResources.Read("itemtype") ?? "").Split('\n')
            .Select(l => l.Split('\t')[0]).Select(s => uint.TryParse(s, out uint t) ? t : 0).Where(t => t != 0).ToList();
        var shop = new Shop { NpcId = 2888, Name = "Shopping Mall" };
        for (int i = 0; i < Inventory.BagSize; i++)
        {
            uint type = types.Count > 0 ? types[i % types.Count] : 410005;
            _inventory.Items[1000 + (uint)i] = new Item { Uid = 1000 + (uint)i, Type = type, Durability = 2500, MaxDurability = 3000, Plus = (byte)(i % 4) };
            shop.Items.Add(type);
        }
        _gear = new Item { Uid = 1, Type = types.Count > 0 ? types[0] : 410005, Plus = 5, Gem1 = 13, Gem2 = 255, Bless = 3, Enchant = 120, Durability = 1500, MaxDurability = 3000 };

        _bag = new BagScreen(root, services, _inventory, (_, _, _) => { }) { Wallet = () => (1_000_000, 400, 20) };
        _bag.Visible = true;
        _bag.PickFirst();
        _shop = new ShopScreen(root, services, _inventory, () => null, (_, _, _, _) => { });
        _shop.Open(shop);
        _bag.Visible = true;
        for (int i = 0; i < 3; i++) Layout();
    }

    private static NpcDialogPacket Line(DialogAction action, byte link, string text) =>
        new() { Action = action, Linkback = link, Strings = [text] };

    private void Layout()
    {
        _ui.LateTick(0);
        _ui.Layout();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>The layout pass alone over the same interface, which every other case includes.</summary>
    [Benchmark(Baseline = true)]
    public void LayoutOnly() => Layout();

    /// <summary>A whisper lands in the open talk of 60 lines: the history is rebuilt, escaped and laid out.</summary>
    [Benchmark]
    public void WhisperArrives()
    {
        _whisper.Received("Mira", "another <color=#ff0000>line</color> #05", 30_001);
        Layout();
    }

    /// <summary>A chat bar frame with its whisper strip blinking over twelve partners.</summary>
    [Benchmark]
    public void ChatBarFrame()
    {
        _bar.Tick();
        Layout();
    }

    /// <summary>Two word lines, six options and the finish line: the dialog is built and laid out.</summary>
    [Benchmark]
    public void NpcDialogShown()
    {
        _dialog.Begin("Elder Rowan", 0);
        foreach (var line in _lines) _dialog.Add(line);
        Layout();
    }

    /// <summary>The inventory changes under a full, shown bag with a picked item and its tooltip.</summary>
    [Benchmark]
    public void BagRedraw()
    {
        _bag.Visible = true;
        _inventory.Version++;
        _bag.Tick();
        Layout();
    }

    /// <summary>The inventory changes under a full shop page.</summary>
    [Benchmark]
    public void ShopRedraw()
    {
        _shop.Visible = true;
        _inventory.Version++;
        _shop.Tick();
        Layout();
    }

    /// <summary>The description of plused, socketed, blessed and enchanted gear.</summary>
    [Benchmark]
    public int TooltipText() => _tooltip.Text(_gear).Length;
}
