using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.App.World;
using Varnhold.Game;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
using Varnhold.Tests.Models.Characters;

namespace Varnhold.Tests.App.World;

/// <summary>The world view drawn in a real window over the sample map, checked pixel by pixel.</summary>
[Collection("Display")]
public sealed class WorldViewScreenshotTests
{
    // The reference size: one view unit is one pixel, the view's centre is the screen's.
    const int W = 1920, H = 1080;

    /// <summary>The pixel at a view offset (y up from the centre).</summary>
    static (byte R, byte G, byte B, byte A) At(PixelBuffer shot, Vector2 view) => shot.Get((int)(W / 2 + view.X), (int)(H / 2 - view.Y));

    static int Count(PixelBuffer shot, Vector2 centre, float halfW, float halfH, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int n = 0;
        for (float y = -halfH; y < halfH; y += 2)
            for (float x = -halfW; x < halfW; x += 2)
                if (test(At(shot, centre + new Vector2(x, y)))) n++;
        return n;
    }

    static void Near(UiColor expected, (byte R, byte G, byte B, byte A) got, string where, int tolerance = 14)
    {
        bool ok = Math.Abs(got.R - expected.R * 255) <= tolerance && Math.Abs(got.G - expected.G * 255) <= tolerance
            && Math.Abs(got.B - expected.B * 255) <= tolerance;
        Assert.True(ok, where + ": expected " + expected + ", got " + got);
    }

    /// <summary>Whether two shots differ clearly at a view offset.</summary>
    static bool Differs(PixelBuffer a, PixelBuffer b, Vector2 view)
    {
        var p = At(a, view);
        var q = At(b, view);
        return Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60;
    }

    static bool White((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 200 && p.B > 200;

    /// <summary>A map pixel's colour class: the sample map's grass is green over red and blue.</summary>
    static bool Grass((byte R, byte G, byte B, byte A) p) => p.G > 90 && p.G > p.R + 25 && p.G > p.B + 30;

    static bool Dirt((byte R, byte G, byte B, byte A) p) => p.R > 110 && p.R > p.G && p.G > p.B + 15;

    sealed class Window : IDisposable
    {
        public readonly FrameLoop Loop = new(new WindowHost(W, H));
        public readonly WorldRig Rig;
        public readonly Camera? Camera;
        private readonly UiFrameBinding _binding;

        /// <param name="scene">Draw the covers with the world camera, as the app does.</param>
        /// <param name="models">Also draw the sample model pack's characters and effects in the world camera's scene.</param>
        public Window(bool scene = false, bool models = false)
        {
            if (scene || models)
            {
                Camera = new SceneObject(Loop.Scene, "Camera") { Tag = Camera.MainTag }.AddComponent<Camera>();
                Camera.Clear = CameraClear.Nothing;
                Camera.OrthographicSize = 5;
                Camera.SetClip(5, 105);
            }
            WorldRig? rig = null;
            var pack = models ? CharacterFixtures.Sample() : null;
            Rig = rig = new WorldRig(ui: true, camera: Camera,
                characters: pack == null ? null : new PackCharacters(() => pack, () => rig?.View.Stage),
                effects: pack == null ? null : new PackEffects(() => pack, () => rig?.View.Stage));
            _binding = new UiFrameBinding(Rig.Ui, Loop);
            Loop.Start();
        }

        /// <summary>Frames of the view on the rig's clock, each drawn in the window.</summary>
        public void Frames(int n, double seconds = 1.0 / 60)
        {
            for (int i = 0; i < n; i++)
            {
                Rig.Frame(seconds);
                Loop.RunFrames(1);
            }
        }

        public async Task<PixelBuffer> Shot()
        {
            var capture = Loop.CaptureFrameAsync();
            Frames(1);
            return await capture;
        }

        public void Dispose()
        {
            _binding.Dispose();
            Loop.Shutdown();
        }
    }

    [DisplayFact]
    public async Task TheSampleMapShowsTheHeroMonstersAnNpcARiderAGroundItemAndThePortal()
    {
        using var w = new Window();
        var rig = w.Rig.OnZivaRovu();
        rig.View.AlwaysShowNames = true;
        rig.World.HeroLevel = 1;
        rig.View.SetHeroName("Aldric");
        rig.Add(400001, EntityKind.Monster, 23, 18, "Pheasant", e => { e.Level = 1; e.Life = 20; e.MaxLife = 33; });
        rig.Add(400004, EntityKind.Monster, 17, 22, "Robin", e => { e.Level = 12; e.Life = 150; e.MaxLife = 150; });
        rig.Add(2001, EntityKind.Npc, 22, 23, "Elder Rowan");
        rig.Add(1500001, EntityKind.Player, 19, 16, "Corwen", e =>
        {
            e.Lookface = 31003;
            e.Status = SkillCatalog.RidingEffect;
            e.SteedType = 300000;
        });
        rig.World.GroundItems[1] = new GroundItem { Uid = 1, ItemType = 410020, X = 20, Y = 23 };
        w.Frames(6);
        Assert.True(rig.View.MapReady);
        var shot = await w.Shot();
        Assert.Equal((W, H), (shot.Width, shot.Height));

        // The ground is the sample map's art: the dirt path runs through the hero's cell, grass beside it.
        Assert.True(Dirt(At(shot, new Vector2(-30, 0))), "dirt path " + At(shot, new Vector2(-30, 0)));
        Assert.True(Grass(At(shot, WorldView.Project(2, -3))), "grass " + At(shot, WorldView.Project(2, -3)));

        // Markers: the hero's gold disc at the centre, each entity's disc on its cell in its kind's colour.
        Near(UiKit.Accent, At(shot, new Vector2(0, 0)), "hero");
        Near(new UiColor(0.85f, 0.3f, 0.25f), At(shot, WorldView.Project(3, -2)), "pheasant");
        Near(new UiColor(0.85f, 0.3f, 0.25f), At(shot, WorldView.Project(-3, 2)), "robin");
        Near(new UiColor(0.35f, 0.85f, 0.45f), At(shot, WorldView.Project(2, 3)), "npc");
        Near(new UiColor(0.35f, 0.6f, 1), At(shot, WorldView.Project(-1, -4)), "rider");

        // Names over the markers (white on a dark shadow) and the monsters' life bars under them.
        foreach (var cell in new[] { new Vector2(0, 0), new Vector2(3, -2), new Vector2(2, 3), new Vector2(-1, -4) })
            Assert.True(Count(shot, WorldView.Project(cell) + new Vector2(0, 70), 80, 14, White) > 15, "name over " + cell);
        var bar = WorldView.Project(3, -2) + new Vector2(-40, -42);
        Near(new UiColor(0.9f, 0.2f, 0.2f), At(shot, bar), "pheasant's life");
        Assert.True(At(shot, bar + new Vector2(70, 0)).R < 60, "the empty rest of its bar");

        // The ground item's icon from the interface pack, with its name above.
        var icon = WorldView.Project(0, 3);
        Assert.True(Count(shot, icon, 20, 20, p => !Grass(p) && !Dirt(p)) > 60, "ground icon");
        Assert.True(Count(shot, icon + new Vector2(0, 40), 60, 10, p => p.R > 200 && p.G > 180 && p.B < 120) > 8, "item name in gold");

        // The portal's ring: a translucent blue disc over the map 14 cells right along the path.
        var portal = WorldView.Project(14, 0) + new Vector2(-50, 0);
        var ring = At(shot, portal);
        Assert.True(ring.B > ring.G && ring.B > ring.R + 20, "portal ring " + ring);
        Assert.True(Count(shot, WorldView.Project(14, 0), 40, 12, p => p.B > 220 && p.G > 190) > 6, "portal label");
    }

    [DisplayFact]
    public async Task AfterTenStepsTheGroundHasFollowedTheHero()
    {
        using var w = new Window();
        var rig = w.Rig.OnZivaRovu();
        w.Frames(4);
        var before = await w.Shot();
        // Ten steps down the path to (30, 20): the portal is now 4 cells away.
        for (int i = 1; i <= 10; i++)
        {
            rig.World.HeroSteps = i;
            rig.World.PlaceHero(rig.World.MapId, 20 + i, 20);
            w.Frames(18);
        }
        Assert.Equal(new Vector2(30, 20), rig.View.HeroShown);
        Assert.True(rig.View.MapReady);
        var after = await w.Shot();

        var ring = At(after, WorldView.Project(4, 0) + new Vector2(-50, 0));
        Assert.True(ring.B > ring.G && ring.B > ring.R + 20, "portal ring near the hero " + ring);
        var far = At(before, WorldView.Project(4, 0) + new Vector2(-50, 0));
        Assert.False(far.B > far.G && far.B > far.R + 20, "no portal there before " + far);
        // Cell (30, 20) is grass between the two path stretches; the path lies on both sides of it.
        Assert.True(Grass(At(after, WorldView.Project(0, 0) + new Vector2(0, 40))), "grass at the hero's new cell");
        Assert.True(Dirt(At(after, WorldView.Project(-1, 0))), "path behind " + At(after, WorldView.Project(-1, 0)));
        Assert.True(Dirt(At(after, WorldView.Project(1, 0))), "path ahead " + At(after, WorldView.Project(1, 0)));
        // The whole screen is map art: no fallback grid or empty ground in the corners' map area.
        foreach (var corner in new[] { new Vector2(-900, 500), new Vector2(900, 500), new Vector2(-900, -500), new Vector2(900, -500) })
        {
            var p = At(after, corner);
            Assert.False(Math.Abs(p.R - 41) < 4 && Math.Abs(p.G - 51) < 4 && Math.Abs(p.B - 36) < 4, "the ground colour shows at " + corner);
        }
    }

    [DisplayFact]
    public async Task TheWorldCameraDrawsTheCoversOverTheGroundAndUnderTheMarkers()
    {
        using var w = new Window(scene: true);
        var rig = w.Rig.OnZivaRovu();
        // A monster whose disc lies on the crown of the tree of cell (26, 30).
        rig.Add(400001, EntityKind.Monster, 24, 28);
        w.Frames(6);
        var shot = await w.Shot();
        var covers = w.Loop.Scene.Find("MapCovers")!;
        Assert.Contains(covers.Children, c => c.ActiveSelf && c.GetComponent<MeshRenderer>() is { Drawable: true });
        Assert.NotNull(w.Loop.Scene.Find("Actors"));

        // The tree's picture: its top-left corner 48 left of and 120 above its cell centre, 96 x 128 map pixels.
        var crown = WorldView.Project(6, 10) + new Vector2(0, 108 + 36);
        var leaf = At(shot, crown + new Vector2(-28, 0));
        Assert.True(leaf.G > 90 && leaf.R < 60 && leaf.B < 70, "crown " + leaf);
        var trunk = At(shot, WorldView.Project(6, 10) + new Vector2(0, 20));
        Assert.True(trunk.R > trunk.G && trunk.R > 70 && trunk.B < 60, "trunk " + trunk);
        Near(new UiColor(0.85f, 0.3f, 0.25f), At(shot, WorldView.Project(4, 8)), "the marker over the tree");
        Assert.True(Grass(At(shot, WorldView.Project(6, 10) + new Vector2(90, 60))), "grass beside the tree");
    }

    [DisplayFact]
    public async Task AClickOnADrawnFigureTapsTheFigureDrawnThereAndAClickBesideItTheGround()
    {
        const uint back = 1500001, front = 400004;
        // A player and, a cell in front of him in the same column, a goblin shorter than he is.
        static WorldRig Pair(Window w, bool empty = false)
        {
            var rig = w.Rig.OnZivaRovu();
            rig.World.HeroLookface = 11003;
            if (empty) return rig;
            rig.Add(back, EntityKind.Player, 23, 17, "", e => e.Lookface = 11003);
            rig.Add(front, EntityKind.Monster, 24, 18, "Robin", e => { e.Mesh = SampleModels.Goblin; e.Level = 1; e.Life = 30; e.MaxLife = 30; });
            return rig;
        }
        PixelBuffer bare;
        using (var w = new Window(models: true))
        {
            Pair(w, empty: true);
            w.Frames(8);
            bare = await w.Shot();
        }
        using var window = new Window(models: true);
        var rig = Pair(window);
        window.Frames(8);
        var shot = await window.Shot();
        Assert.True(rig.View.FigureArea(back, out var backArea));
        Assert.True(rig.View.FigureArea(front, out var frontArea));

        // Every pixel the two figures add above their feet lies in the areas they cover.
        bool Inside(UiRect r, Vector2 p) => p.X >= r.XMin - 2 && p.X <= r.XMax + 2 && p.Y >= r.YMin - 2 && p.Y <= r.YMax + 2;
        int added = 0, outside = 0;
        float top = float.MinValue;
        for (float y = 30; y < 320; y++)
            for (float x = 140; x < 440; x++)
            {
                var p = new Vector2(x, y);
                if (!Differs(shot, bare, p)) continue;
                added++;
                if (!Inside(backArea, p) && !Inside(frontArea, p)) outside++;
                if (Math.Abs(x - 288) <= 4) top = MathF.Max(top, y);
            }
        Assert.True(added > 1500, added + " pixels of figures");
        Assert.True(outside < 20, outside + " pixels outside the figures' areas " + backArea + " " + frontArea);

        var tapped = new List<uint>();
        var tiles = new List<(int X, int Y)>();
        rig.View.OnEntityTapped = e => tapped.Add(e.Id);
        rig.View.OnTileTapped = (x, y) => tiles.Add((x, y));
        void Click(Vector2 view)
        {
            var at = rig.Screen(view);
            rig.Ui.Events.PointerMove(-1, at);
            rig.Ui.Events.PointerDown(-1, at);
            window.Frames(2);
            rig.Ui.Events.PointerUp(-1, at);
        }
        // The player's head over the goblin, the goblin's body where it hides the player, and the ground beside them.
        var head = new Vector2(288, top - 6);
        Assert.True(Differs(shot, bare, head) && head.Y > frontArea.YMax, "the head at " + head + " shows above the goblin " + frontArea);
        Click(head);
        var body = frontArea.Center;
        Assert.True(Differs(shot, bare, body), "the goblin drawn at " + body);
        Click(body);
        Assert.Equal([back, front], tapped);
        var beside = new Vector2(288 + 140, 100);
        Assert.False(Differs(shot, bare, beside), "the ground beside them");
        Click(beside);
        Assert.Equal([back, front], tapped);
        Assert.Equal([WorldView.TappedCell(rig.View.HeroShown, beside)], tiles);
    }

    /// <summary>The sample scene: the hero, two monsters, an NPC, a rider on his steed, a ground item; none of the entities when empty.</summary>
    static WorldRig Populate(Window w, bool empty = false)
    {
        var rig = w.Rig.OnZivaRovu();
        rig.View.AlwaysShowNames = true;
        rig.World.HeroLevel = 1;
        rig.World.HeroLookface = 11003;
        rig.View.SetHeroName("Aldric");
        if (empty) return rig;
        rig.Add(400001, EntityKind.Monster, 23, 18, "Pheasant", e => { e.Mesh = SampleModels.Beast; e.Level = 1; e.Life = 20; e.MaxLife = 33; });
        rig.Add(400004, EntityKind.Monster, 17, 22, "Robin", e => { e.Mesh = SampleModels.Goblin; e.Level = 12; e.Life = 150; e.MaxLife = 150; });
        rig.Add(2001, EntityKind.Npc, 22, 23, "Elder Rowan", e => e.Mesh = (ushort)(SampleModels.Npcs[0] * 10));
        rig.Add(1500001, EntityKind.Player, 19, 16, "Corwen", e =>
        {
            e.Lookface = 11003;
            e.Status = SkillCatalog.RidingEffect;
            e.SteedType = 300000;
            e.SteedColor = 2;
        });
        rig.World.GroundItems[1] = new GroundItem { Uid = 1, ItemType = 410020, X = 20, Y = 23 };
        return rig;
    }

    [DisplayFact]
    public async Task TheWorldCameraDrawsTheCharactersOnTheirCells()
    {
        PixelBuffer bare;
        using (var w = new Window(models: true))
        {
            Populate(w, empty: true);
            w.Frames(8);
            bare = await w.Shot();
        }
        using var window = new Window(models: true);
        var rig = Populate(window);
        window.Frames(8);
        var shot = await window.Shot();

        // What the characters add to the same view without them.
        bool Figure(Vector2 view) => Differs(shot, bare, view);
        bool Disc((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - 217) < 8 && Math.Abs(p.G - 77) < 8 && Math.Abs(p.B - 64) < 8;
        foreach (var (id, cell) in new[] { (400001u, new Vector2(3, -2)), (400004u, new Vector2(-3, 2)), (2001u, new Vector2(2, 3)), (1500001u, new Vector2(-1, -4)) })
        {
            var model = Assert.IsType<SceneCharacter>(rig.View.CharacterOf(id)).Model;
            Assert.True(model.Valid, id + " has a body");
            // The figure stands on its cell: a body right above the cell's centre, its feet (and shadow) reaching down to it and no farther.
            var at = WorldView.Project(cell);
            int body = 0;
            float lowest = float.MaxValue;
            for (float y = -80; y < 100; y++)
                for (float x = -20; x <= 20; x++)
                    if (Figure(at + new Vector2(x, y)))
                    {
                        if (y >= 0) body++;
                        lowest = MathF.Min(lowest, y);
                    }
            Assert.True(body > 1200, id + ": a figure over its cell, " + body + " pixels");
            Assert.InRange(lowest, -55, 5);
            // With a body the marker's disc is clear.
            Assert.True(Count(shot, at, 32, 32, Disc) < 4, id + ": no disc under the figure");
        }
        Assert.True(Assert.IsType<SceneCharacter>(rig.View.CharacterOf(1500001)).Model.IsRiding);
        // The rider's steed: its orange coat beside and under the rider, wider than a standing figure.
        var rider = WorldView.Project(-1, -4);
        Assert.True(Count(shot, rider + new Vector2(0, 60), 70, 50, p => p.R > 200 && p.G is > 100 and < 190 && p.B < 80) > 150, "the steed's coat");
        var hero = Assert.IsType<SceneCharacter>(rig.View.CharacterOf(7)).Model;
        Assert.True(hero.Valid);
        Assert.True(Count(shot, new Vector2(0, 60), 20, 50, p => !Grass(p) && !Dirt(p)) > 300, "the hero's figure at the centre");

        // The names and bars over the figures, the ground item and the portal ring as on the marker view.
        Assert.True(Count(shot, WorldView.Project(3, -2) + new Vector2(0, 150), 80, 30, White) > 15, "the pheasant's name over its figure");
        Assert.True(Count(shot, WorldView.Project(3, -2) + new Vector2(0, 120), 60, 20, p => Math.Abs(p.R - 230) < 20 && p.G < 70 && p.B < 70) > 10, "its life bar");
        Assert.True(Count(shot, WorldView.Project(0, 3), 20, 20, p => !Grass(p) && !Dirt(p)) > 60, "ground icon");
        var ring = At(shot, WorldView.Project(14, 0) + new Vector2(-50, 0));
        Assert.True(ring.B > ring.G && ring.B > ring.R + 20, "portal ring " + ring);
    }

    [DisplayFact]
    public async Task ATreeCoversACharacterBehindItAndIsCoveredByOneInFront()
    {
        static WorldRig Trees(Window w)
        {
            var rig = w.Rig.OnZivaRovu();
            rig.World.HeroLookface = 11003;
            return rig;
        }
        PixelBuffer bare;
        using (var w = new Window(models: true))
        {
            Trees(w);
            w.Frames(8);
            bare = await w.Shot();
        }
        using var window = new Window(models: true);
        var rig = Trees(window);
        // One a cell behind the tree of cell (26, 30), one a cell in front of the tree of cell (30, 27).
        rig.Add(1500001, EntityKind.Player, 25, 29, "Behind", e => e.Lookface = 11003);
        rig.Add(1500002, EntityKind.Player, 31, 28, "Front", e => e.Lookface = 11003);
        window.Frames(8);
        var shot = await window.Shot();

        int CountChanged(Vector2 centre, float halfW, float halfH)
        {
            int n = 0;
            for (float y = -halfH; y < halfH; y += 2)
                for (float x = -halfW; x < halfW; x += 2)
                    if (Differs(shot, bare, centre + new Vector2(x, y))) n++;
            return n;
        }
        // The tree's crown lies about 60 to 180 above its cell, over its trunk.
        var back = WorldView.Project(6, 10);
        Assert.True(CountChanged(back + new Vector2(0, 140), 14, 25) < 5, "the crown hides the figure behind it");
        Assert.True(CountChanged(back + new Vector2(0, 200), 14, 10) > 20, "its head shows over the crown");
        var front = WorldView.Project(10, 7);
        Assert.True(CountChanged(front + new Vector2(0, 85), 8, 15) > 40, "the figure in front is drawn over the crown");
    }
}
