/*
 * Runs the world view with pack-backed characters and effects instead of fakes, on a headless
 * loop, and inspects the scene nodes that result. The constructor puts a main camera into the
 * loop's scene and builds a rig whose sources reach its stage through lambdas. Tests then change
 * the world's data, run a frame and look at holders, models and effect roots. Both a pack and a
 * stage with the world camera are needed before the sources offer anything.
 */
using System.Numerics;
using Varnhold.App.World;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Models.Characters;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;
using Varnhold.Tests.Models.Characters;

namespace Varnhold.Tests.App.World;

/// <summary>The world view drawing real characters and effects of the sample model pack in the world camera's scene.</summary>
public sealed class PackSourcesTests
{
    private readonly FrameLoop _loop = new(new HeadlessHost(new FakeClock()));
    private readonly ModelPack _pack = CharacterFixtures.Sample();
    private readonly WorldRig _rig;
    private readonly Camera _camera;

    public PackSourcesTests()
    {
        // The camera must exist before the rig, which takes it as an argument and draws into its
        // scene.
        _camera = new SceneObject(_loop.Scene, "Camera") { Tag = Camera.MainTag }.AddComponent<Camera>();
        _camera.OrthographicSize = 5;
        _camera.SetClip(5, 105);
        // The sources need the rig's stage while the rig needs the sources, so the lambdas capture
        // a local that is filled in afterwards. Until then they return null, which the sources
        // have to accept during construction.
        WorldRig? rig = null;
        _rig = rig = new WorldRig(camera: _camera, characters: new PackCharacters(() => _pack, () => rig?.View.Stage),
            effects: new PackEffects(() => _pack, () => rig?.View.Stage)).OnZivaRovu();
        // The first frame after the look is set builds the hero's model, so tests start with it
        // present.
        _rig.World.HeroLookface = 11003;
        _rig.Frame();
    }

    [Fact]
    public void TheHeroIsAPosedCharacterInItsHolder()
    {
        _rig.World.HeroDirection = 1;
        _rig.Frame();
        _rig.Frame();

        var hero = Assert.IsType<SceneCharacter>(_rig.View.CharacterOf(7));
        var model = hero.Model;
        Assert.True(model.Valid);
        var holder = model.Root.Parent!;
        Assert.Equal(("CharacterHolder", "Actors"), (holder.Name, holder.Parent!.Name));
        Assert.True(holder.ActiveInHierarchy);
        // Direction 1 has become a yaw of 90 degrees.
        Assert.Equal(90, model.Yaw, 3);
        var expected = Transform.Euler(-30, 0, 0) * Transform.Euler(0, 90, 0);
        // The model is turned first and then tilted by 30 degrees towards the view. A dot product
        // near 1 means the two rotations are practically equal, without comparing single
        // components.
        Assert.True(Quaternion.Dot(expected, model.Root.Transform.LocalRotation) > 0.9999f);
        Assert.True(model.Height > 100);
        // The holder squeezes depth to a tenth of its width scale.
        Assert.Equal(0.1f, holder.Transform.LocalScale.Z / holder.Transform.LocalScale.X, 4);
        Assert.Contains(model.Root.Children, c => c.Name == "v_body" && c.GetComponent<MeshRenderer>() is { Mesh.VertexCount: > 0 });
    }

    [Fact]
    public void ARemovedEntityTakesItsModelAndHolder()
    {
        _rig.Add(1500001, EntityKind.Player, 21, 20, "Corwen", e => e.Lookface = 11003);
        _rig.Frame();
        var model = Assert.IsType<SceneCharacter>(_rig.View.CharacterOf(1500001)).Model;
        var holder = model.Root.Parent!;

        _rig.World.Entities.Remove(1500001);
        // The entity is taken out of the collection directly, so the version is raised by hand to
        // mark the change for the view.
        _rig.World.Version++;
        _rig.Frame();
        // Destruction is checked only after the loop itself has run a frame, in addition to the
        // rig's.
        _loop.RunFrames(1);

        Assert.True(holder.IsDestroyed);
        Assert.True(model.Root.IsDestroyed);
    }

    [Fact]
    public void EffectsArePlayedPosedAndDescribed()
    {
        var fx = Assert.IsType<SceneEffect>(_rig.View.PlayEffectAt("LevelUp", 20, 20, 7, 45, 1, false, 10, false));
        _rig.Frame();

        Assert.Equal("Effect LevelUp", fx.Name);
        // One mesh piece and one particle system make up the two, the ring and the sparks in the
        // description below.
        Assert.Equal(2, fx.Pieces + fx.ParticleSystems);
        // The 10 passed as the height offset ends up as the root's local Y inside its holder.
        Assert.Equal(new Vector3(0, 10, 0), fx.Instance.Root.Transform.LocalPosition);
        Assert.Equal("EffectHolder", fx.Instance.Root.Parent!.Name);
        Assert.Equal(4f, fx.Instance.PieceList[0].Material.GetFloat("_ZTest"));
        string text = _rig.View.EffectsDebug();
        // Anchored at the start only, so whatever follows the sparks' alpha is free to change.
        // Values that depend on the frame are matched by shape, not by number.
        Assert.Matches(@"^Effect LevelUp holder=<[^>]+> active=True \| ring a=\d\.\d\d tex=\d+x\d+ screen <-?\d+, -?\d+, -?\d+>-<-?\d+, -?\d+, -?\d+> \| sparks a=", text);
    }

    [Fact]
    public void AThrownEffectFliesAtArrowHeightWhateverItsOwnOffset()
    {
        // "cast" sits 103 up on its own (an offset of 10); in flight its root is 95 up in its holder.
        Assert.True(_rig.View.ThrowTo("cast", 7, new Vector2(24, 20), null));
        // The newest effect is the last in the list.
        var flight = Assert.IsType<SceneEffect>(_rig.View.Effects[^1].Instance);
        Assert.Equal(new Vector3(0, 95, 0), flight.Instance.Root.Transform.LocalPosition);
        _rig.Frame();
        // Checked again after a frame, since a tick that applied the effect's own offset would
        // lift it from 95 to 103.
        Assert.Equal(new Vector3(0, 95, 0), flight.Instance.Root.Transform.LocalPosition);
        var played = Assert.IsType<SceneEffect>(_rig.View.PlayEffectAt("cast", 20, 20, 0, 0, 1, false, 0, false));
        Assert.Equal(new Vector3(0, 103, 0), played.Instance.Root.Transform.LocalPosition);
    }

    [Fact]
    public void EntitiesItemsAndEffectsFarOffTheMapAreDrawnWithoutAnException()
    {
        // Status has bit 4 set, the one the sample pack maps to an aura, so the aura is also tried
        // far off the map.
        _rig.Add(400001, EntityKind.Monster, -40, -40, "Far", e => { e.Mesh = 110; e.Status = 1UL << 4; });
        _rig.Add(1500001, EntityKind.Player, 65535, 65535, "Farther", e => e.Lookface = 11003);
        _rig.Add(2001, EntityKind.Npc, -3, 70000, "Off", e => { e.Mesh = 1080; e.Sob = true; e.SobFlag = 26; });
        _rig.World.GroundItems[1] = new GroundItem { Uid = 1, ItemType = 410020, X = -1000, Y = 5 };
        _rig.Frame();
        Assert.NotNull(_rig.View.PlayEffect("LevelUp", 1500001, 0, 1, false, 0, false));
        Assert.True(_rig.View.Throw("cast", 7, 400001, null));
        _rig.Run(0.5);

        // Positions are projected relative to cell (20, 20): -40 becomes -60, 65535 becomes 65515,
        // and the item at (-1000, 5) becomes (-1020, -15). The large values show that coordinates
        // do not wrap.
        Assert.Equal(WorldView.Project(-60, -60), _rig.View.MarkerOf(400001)!.Rt.AnchoredPosition);
        Assert.Equal(WorldView.Project(65515, 65515), _rig.View.MarkerOf(1500001)!.Rt.AnchoredPosition);
        Assert.True(_rig.View.CharacterOf(400001) is { Valid: true } && _rig.View.CharacterOf(1500001) is { Valid: true });
        Assert.True(_rig.View.HasAura(400001, 4));
        Assert.Equal(WorldView.Project(-1020, -15), _rig.View.DropOf(1)!.Node.AnchoredPosition);
    }

    [Fact]
    public void RecordsAreMadeOncePerPackRecord()
    {
        var effects = new PackEffects(() => _pack, () => _rig.View.Stage);

        // Lookup ignores case and returns the same object for both spellings, so definitions can
        // be compared by reference.
        Assert.Same(effects.GetEffect("LevelUp"), effects.GetEffect("levelup"));
        Assert.Null(effects.GetEffect("no such effect"));
        var arrow = effects.Arrow(500009, ModelPack.PlainArrows)!;
        Assert.Same(arrow, effects.Arrow(500009, ModelPack.PlainArrows));
        Assert.Equal("arrow q9/arrow/1050009.q9", arrow.Arrow.Name);
        // Levels 9 and 2 of this skill lead to one shared record.
        Assert.Same(effects.GetSkillEffects(1005, 9), effects.GetSkillEffects(1005, 2));
        Assert.Equal("hitstar", effects.GetSkillEffects(1005, 9)!.Target);
        Assert.Equal([75f, 150f, 150f, 225f], effects.GroundSteps("quake")!.Select(s => s.Forward));
        Assert.Contains((4, "xpaura"), effects.StatusEffects);
        // An arrow's effect is not among the named ones, yet it builds.
        var holder = _rig.View.Stage.NewHolder("EffectHolder");
        // Create must therefore work from the definition it is given and not look the name up
        // again.
        Assert.False(effects.Create(arrow.Arrow, holder, true).Done);
    }

    [Fact]
    public void WithoutTheWorldCameraNothingIsOffered()
    {
        WorldRig? flat = null;
        // No camera is passed, so this rig's stage is not the world camera's and the sources have
        // nowhere to draw.
        flat = new WorldRig(characters: new PackCharacters(() => _pack, () => flat?.View.Stage), effects: new PackEffects(() => _pack, () => flat?.View.Stage));
        var characters = new PackCharacters(() => _pack, () => flat.View.Stage);
        var effects = new PackEffects(() => _pack, () => flat.View.Stage);

        Assert.False(characters.Ready);
        Assert.Null(effects.GetEffect("LevelUp"));
        Assert.Empty(effects.StatusEffects);
        // The opposite case: the stage has its camera but there is no pack, and the source is
        // still not ready.
        Assert.False(new PackCharacters(() => null, () => _rig.View.Stage).Ready);
    }
}
