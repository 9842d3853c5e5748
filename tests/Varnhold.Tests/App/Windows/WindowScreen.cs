using Varnhold.App.Ui;
using Varnhold.App.Windows.Items;
using Varnhold.Game;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
using Varnhold.Tests.Game;

using static Varnhold.Tests.App.Ui.CanvasShot;

namespace Varnhold.Tests.App.Windows;

/// <summary>
/// A window on a HUD root in a real window: frames, pointer events and captures, for the item and
/// character screenshots; with the interface pack those screenshots draw from.
/// </summary>
internal sealed class WindowScreen : IDisposable
{
    static readonly UiColor Backdrop = new(6 / 255f, 9 / 255f, 10 / 255f);

    public readonly FrameLoop Loop = new(new WindowHost(W, H)) { ClearColor = Backdrop };
    public readonly UiSystem Ui = new();
    public readonly UiNode Root;

    /// <summary>Services of this window's own, on its loop's clock.</summary>
    public readonly Varnhold.App.Services.GameServices Services;
    readonly UiFrameBinding _binding;

    /// <param name="pack">The interface pack the windows draw from; none draws flat colours.</param>
    public WindowScreen(UiPack? pack = null)
    {
        Services = TestServices.Make(Loop.Time);
        if (pack != null) Services.Packs.Use(pack);
        _binding = new UiFrameBinding(Ui, Loop);
        var canvas = UiKit.CreateCanvas(Ui, "UI", services: Services);
        canvas.SortingOrder = 3;
        Root = UiKit.Stretch("Hud", UiKit.SafeArea(canvas));
        Loop.Start();
    }

    /// <summary>
    /// The sample interface pack with an icon for every type of the packaged item table, under the
    /// catalog lock (the windows read the packaged tables, which the catalog tests swap); disposing
    /// lets the lock go.
    /// </summary>
    public static ItemPackHold HoldItemPack() => new();

    internal sealed class ItemPackHold : IDisposable
    {
        readonly IDisposable _catalogs = CatalogLock.Hold();

        public ItemPackHold()
        {
            string table = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "itemtype.txt"));
            var bytes = SampleUi.Build(SampleUi.ItemsOf(table).Concat(SampleUi.DefaultItems));
            Pack = new UiPack(new WdfArchive(new MemoryStream(bytes)), new HeadlessTextureFactory());
        }

        public UiPack Pack { get; }

        public void Dispose() => _catalogs.Dispose();
    }

    /// <summary>Puts an item of the type in the inventory at full durability, as the table gives it.</summary>
    public static Item Carry(Inventory inventory, uint uid, uint type, byte location = 0, Action<Item>? set = null)
    {
        ushort durability = (ushort)Math.Max(100, ItemCatalog.Get(type)?.DurabilityMax ?? 0);
        var item = new Item { Uid = uid, Type = type, Location = location, Durability = durability, MaxDurability = durability };
        set?.Invoke(item);
        inventory.Items[uid] = item;
        inventory.Version++;
        return item;
    }

    public void Run(int frames = 3) => Loop.RunFrames(frames);

    public async Task<PixelBuffer> Shot(string name)
    {
        Run();
        var capture = Loop.CaptureFrameAsync();
        Run(1);
        var shot = await capture;
        Assert.Equal((W, H), (shot.Width, shot.Height));
        if (Environment.GetEnvironmentVariable("VH_SHOT_DIR") is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, name + ".png"), ImageCodec.EncodePng(shot));
        }
        return shot;
    }

    public void Tap(UiNode node)
    {
        Run(1);
        var at = node.ScreenBounds.Center;
        Ui.Events.PointerMove(-1, at);
        Ui.Events.PointerDown(-1, at);
        Ui.Events.PointerUp(-1, at);
        Run(1);
    }

    public void Dispose()
    {
        Loop.Shutdown();
        _binding.Dispose();
    }

    public static int CountIn(PixelBuffer shot, UiNode node, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        var r = node.ScreenBounds;
        return Count(shot, r.XMin, r.YMin, r.XMax, r.YMax, test);
    }

    /// <summary>The sample icon of an item type at the centre of the image that shows it.</summary>
    public static void IconShown(PixelBuffer shot, UiNode image, uint type, string where)
    {
        var icon = SampleArt.ItemIcon(LegendaryItems.Look(type) / 10 * 10, 64).Pixels;
        var p = icon.Get(32, 32);
        var c = image.ScreenBounds.Center;
        Near(new UiColor(p.R / 255f, p.G / 255f, p.B / 255f), At(shot, c.X, c.Y), where, 30);
    }
}
