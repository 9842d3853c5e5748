using Varnhold.App.Ui;
using Varnhold.App.World;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.App.Ui;
using Varnhold.Tests.Models.Characters;

namespace Varnhold.Tests.App.World;

/// <summary>
/// A quiet world played frame after frame as the app plays it: the hero stands on the sample map
/// beside an NPC, a monster walks to and fro and another player runs, the HUD over it counts its clock,
/// frame rate, ping and the hero's own XP, and the UI and the camera build their draw lists. The
/// characters are the sample pack's own. Only the frame that takes a message (the monster's step)
/// and the one after may allocate.
/// </summary>
public sealed class WorldSteadyFrameTests
{
    const uint Monster = 400001, Runner = 1500001;
    const int StepEvery = 20;

    [Fact]
    public void Steady_frames_of_a_quiet_world_with_a_walking_monster_allocate_nothing()
    {
        var loop = new FrameLoop(new HeadlessHost(new FakeClock()));
        var camera = new SceneObject(loop.Scene, "Camera") { Tag = Camera.MainTag }.AddComponent<Camera>();
        camera.OrthographicSize = 5;
        camera.SetClip(5, 105);
        var pack = CharacterFixtures.Sample();
        WorldRig? made = null;
        var rig = made = new WorldRig(camera: camera, characters: new PackCharacters(() => pack, () => made?.View.Stage),
            effects: new PackEffects(() => pack, () => made?.View.Stage)).OnZivaRovu();
        rig.World.HeroLookface = 11003;
        rig.Add(2001, EntityKind.Npc, 18, 22, "Mira", e => e.Mesh = 1080);
        rig.Add(Runner, EntityKind.Player, 22, 21, "Corwen", e => e.Lookface = 11003);
        rig.Add(Monster, EntityKind.Monster, 24, 20, "Pheasant", e => e.Mesh = SampleModels.Beast);
        var hud = new HudScreen(UiKit.Stretch("Root", UiKit.CreateCanvas(rig.Ui, "HUD", services: rig.Services).Node), rig.Services, SampleHero.ExpToNext);
        var hero = SampleHero.Make();
        hud.ShowHero(hero);
        var ui = new UiDrawList();
        var scene = new SceneDrawList();

        void Frame(int i)
        {
            // Uneven frames, so the frame rate shown keeps changing.
            rig.Frame(1.0 / 60 + i % 7 * 0.0015);
            hud.PingMs = 20 + i / 30 % 40;
            if (i % 90 == 45)
            {
                hero.Xp = (hero.Xp + 1) % 100; // the client counts the hero's XP itself between records
                hud.ShowHero(hero);
            }
            hud.Tick();
            loop.RunFrames(1);
            ui.Build(rig.Ui);
            scene.Build(camera, 16 / 9f);
            // The message at the frame's end: the step shows from the next frame on.
            if (i % StepEvery == 0) rig.World.Step(Monster, i / StepEvery % 8 < 4 ? 2 : 6, 0);
            if (i % (3 * StepEvery) == StepEvery / 2) rig.World.Step(Runner, i / (3 * StepEvery) % 4 < 2 ? 0 : 4, 1);
        }
        static bool Steady(int i) => i % StepEvery is not (0 or 1) && i % (3 * StepEvery) is not (StepEvery / 2 or StepEvery / 2 + 1);

        for (int i = 0; i < 600; i++) Frame(i); // every glyph and motion met once
        Assert.IsType<SceneCharacter>(rig.View.CharacterOf(Monster));
        var clock = hud.RootTransform.FindInChildren("Clock")!.GetComponentInChildren<Label>(true)!;
        string shown = clock.Text;
        Assert.Equal(0, SteadyAllocations.Bytes(600, Frame, Steady));
        Assert.NotEqual(shown, clock.Text);
        Assert.True(rig.World.Entities[Monster].Steps > 60);
        Assert.True(rig.World.Entities[Runner].Steps > 20);
    }
}
