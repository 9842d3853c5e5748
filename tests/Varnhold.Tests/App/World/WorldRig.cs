using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.App.World;
using Varnhold.Formats;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.App.World;

/// <summary>
/// A world view on a headless 1920 x 1080 UI with its own frame clock, drawing the sample map pack:
/// each <see cref="Frame"/> advances the clock, ticks the view and lays the UI out, as the app's
/// frame does. The world's step clock follows the frame clock.
/// </summary>
public sealed class WorldRig
{
    private static readonly Lazy<byte[]> SampleMapBytes = new(SampleMaps.Build);
    private static readonly Lazy<byte[]> SampleUiBytes = new(() => SampleUi.Build(SampleUi.DefaultItems));

    public readonly FakeClock Clock = new();
    public readonly FrameTime Time;

    /// <summary>The view's services: the rig's clock and a trace sink of its own.</summary>
    public readonly Varnhold.App.Services.GameServices Services;
    public readonly UiSystem Ui = new();
    public readonly Canvas WorldCanvas, Drops, Overlay;
    public readonly Varnhold.Game.World World = new();
    public readonly WorldView View;
    public MapPack? Maps;
    public UiPack? UiArt;
    public string? MapError;
    public readonly List<(int Body, int Action, float Scale)> Sounds = [];

    /// <param name="camera">The world camera: the view then places its scene objects under it, as in the app.</param>
    public WorldRig(bool maps = true, bool ui = false, IWorldStage? stage = null, ICharacterSource? characters = null, IEffectSource? effects = null,
        Func<string, byte[]?>? resources = null, Camera? camera = null)
    {
        Time = new FrameTime(Clock);
        Services = TestServices.Make(Time);
        Ui.ScreenSize = new Vector2(1920, 1080);
        WorldCanvas = UiKit.CreateCanvas(Ui, "WorldCanvas", camera, 100);
        Drops = UiKit.CreateCanvas(Ui, "WorldDrops", camera, 12);
        Overlay = UiKit.CreateCanvas(Ui, "WorldOverlay", camera, 12);
        WorldCanvas.SortingOrder = -1;
        Drops.SortingOrder = 1;
        Overlay.SortingOrder = 2;
        if (maps) Maps = SampleMapPack();
        if (ui) UiArt = new UiPack(new WdfArchive(new MemoryStream(SampleUiBytes.Value)), new HeadlessTextureFactory());
        World.Clock = () => (float)Time.UnscaledTime;
        View = new WorldView(WorldCanvas, Overlay, World, Services, stage, new WorldSources
        {
            Maps = () => Maps,
            MapError = () => MapError,
            Ui = () => UiArt,
            Resource = resources ?? (_ => null),
            WorldNow = () => (float)Time.UnscaledTime,
            Characters = characters,
            Effects = effects,
            ActionSound = (body, action, scale) => Sounds.Add((body, action, scale)),
        }, Drops);
        Time.BeginFrame();
        Ui.Layout();
    }

    public static MapPack SampleMapPack() => new(new WdfArchive(new MemoryStream(SampleMapBytes.Value)), new HeadlessTextureFactory());

    /// <summary>Puts the hero on the sample map Ziva Rovu at a cell.</summary>
    public WorldRig OnZivaRovu(int x = 20, int y = 20)
    {
        World.Reset(7);
        World.PlaceHero(SampleMaps.ZivaRovuId, x, y);
        return this;
    }

    /// <summary>One frame of <paramref name="seconds"/>: clocks, the view's tick, layout.</summary>
    public void Frame(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Time.BeginFrame();
        View.Tick();
        Ui.LateTick(Time.UnscaledDeltaTime);
        Ui.Layout();
    }

    /// <summary>Frames of at most a quarter second until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds, double step = 1.0 / 60)
    {
        for (; seconds > 1e-9; seconds -= step) Frame(Math.Min(step, seconds));
    }

    public float Now => (float)Time.UnscaledTime;

    /// <summary>A node of the world canvas or the overlay by path of names from the canvas root.</summary>
    public UiNode? Find(Canvas canvas, params string[] path)
    {
        var n = canvas.Node;
        foreach (var name in path)
        {
            n = n.Find(name);
            if (n == null) return null;
        }
        return n;
    }

    /// <summary>The screen point of a view offset (view units from the centre of the "World" rect).</summary>
    public Vector2 Screen(Vector2 view) => new Vector2(960, 540) + view;

    /// <summary>Adds an entity to the world and bumps its version.</summary>
    public Entity Add(uint id, EntityKind kind, int x, int y, string name = "E", Action<Entity>? more = null)
    {
        var e = new Entity { Id = id, Kind = kind, X = x, Y = y, Name = name, Mesh = 101, Lookface = 101 };
        more?.Invoke(e);
        World.Entities[id] = e;
        World.Version++;
        return e;
    }
}
