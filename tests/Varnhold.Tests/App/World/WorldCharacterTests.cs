/*
 * Checks the model, motion, sound and placement the world view gives the hero and other entities,
 * using fake models that record what they were last told to play. Tests change the world's data or
 * call the view's event methods, such as HeroAttack, Hurt or StartJump, then run frames, since
 * motions are chosen during a frame. The hero has id 7 and starts on cell (20, 20). Time is the
 * rig's own clock, so lengths are measured by stepping it, with a tolerance of a frame or two.
 */
using System.Numerics;
using Varnhold.App.World;
using Varnhold.App.World.Characters;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;

namespace Varnhold.Tests.App.World;

/// <summary>Which body each character shows, which motion it plays and where it stands, on the rig's fake clock.</summary>
public sealed class WorldCharacterTests
{
    /// <summary>
    /// The characters and the rig share this one stage, so the holders the view places can be read
    /// back from it.
    /// </summary>
    readonly FakeStage _stage = new();
    readonly FakeCharacters _chars;
    readonly WorldRig _rig;

    public WorldCharacterTests()
    {
        _chars = new FakeCharacters(_stage);
        _rig = new WorldRig(stage: _stage, characters: _chars).OnZivaRovu();
        // The look must be set before the first frame, which makes the hero's model; the Hero
        // property relies on that model being there.
        _rig.World.HeroLookface = 11003;
        _rig.Frame();
    }

    FakeModel Hero => (FakeModel)_rig.View.CharacterOf(7)!;

    FakeModel Of(uint id) => (FakeModel)_rig.View.CharacterOf(id)!;

    /// <summary>
    /// The motion last given to the model, which stays readable on frames that do not restart it.
    /// </summary>
    string Motion(uint id = 7) => (id == 7 ? Hero : Of(id)).Last.Action;

    /// <summary>Runs frames and answers how long the motion stayed what it was at the start.</summary>
    float HeldFor(string motion, uint id = 7, float limit = 3)
    {
        float start = _rig.Now;
        while (_rig.Now - start < limit)
        {
            // Steps of 0.01 set the precision of the answer. Callers add 0.01 for the frame in
            // which they first saw the motion.
            _rig.Frame(0.01);
            if (Motion(id) != motion) return _rig.Now - start;
        }
        return limit;
    }

    /// <summary>
    /// A 0.6 second step plays the walk over 1.2 seconds and holds it for 0.6 + 0.12 = 0.72. With
    /// HeroHeading set, the same step holds it for 1.4.
    /// </summary>
    [Fact]
    public void AWalkingHeroWalksStretchedToTwiceItsStepAndKeepsWalking012SecondsAfterTheStep()
    {
        _rig.World.HeroRunning = false;
        _rig.World.HeroStepSeconds = 0.6f;
        _rig.World.PlaceHero(0, 21, 20);
        _rig.Frame(0.01);
        Assert.Equal(("110", true, 1.2f), (Hero.Last.Action, Hero.Last.Loop, Hero.Last.Seconds));
        float held = HeldFor("110") + 0.01f;
        Assert.InRange(held, 0.70f, 0.74f);
        Assert.Equal("100", Motion());

        _rig.World.HeroHeading = true;
        _rig.World.PlaceHero(0, 22, 20);
        _rig.Frame(0.01);
        Assert.InRange(HeldFor("110") + 0.01f, 1.4f - 0.02f, 1.4f + 0.02f);
    }

    /// <summary>
    /// Odd steps play 120 and even ones 121. Force is set on the frame that sees a new step and
    /// gone on the next, so the motion restarts once and then runs on.
    /// </summary>
    [Fact]
    public void ARunningHeroAlternatesFeetByStepParityRestartingEachStep()
    {
        _rig.World.HeroStepSeconds = 0.3f;
        var seen = new List<(string, bool, float)>();
        for (int i = 1; i <= 3; i++)
        {
            _rig.World.HeroSteps = i;
            _rig.World.PlaceHero(0, 20 + i, 20);
            _rig.Frame(0.05);
            seen.Add((Hero.Last.Action, Hero.Last.Force, Hero.Last.Seconds));
            _rig.Frame(0.05);
            Assert.False(Hero.Last.Force);
        }
        Assert.Equal([("120", true, 0.3f), ("121", true, 0.3f), ("120", true, 0.3f)], seen);
    }

    [Fact]
    public void DefaultSwingsCycleTheAttackVariantsAndANamedMotionPlaysAsItIs()
    {
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            _rig.View.HeroAttack(null);
            _rig.Frame();
            Assert.True(Hero.Last.Force);
            seen.Add(Motion());
            // Longer than the 0.8 seconds of a default swing, so each attack starts after the last
            // has ended.
            _rig.Run(0.9);
        }
        Assert.Equal(["402", "403", "401", "402"], seen);
        _rig.View.HeroAttack("450");
        _rig.Frame();
        Assert.Equal("450", Motion());

        // A variant the model lacks must not be picked: with 403 gone, this swing shows 401.
        Hero.Has = m => m != "403";
        // Outlasts the one second of motion 450.
        _rig.Run(1.1);
        _rig.View.HeroAttack(null);
        _rig.Frame();
        Assert.Equal("401", Motion());
    }

    /// <summary>
    /// A swing longer than a second starts at a negative age: 702 lasts 1.55 seconds and so starts
    /// at 1 - 1.55 = -0.55. The other two start at 0.
    /// </summary>
    [Theory]
    [InlineData("702", 1.55f, -0.55f)]
    [InlineData("450", 1, 0)]
    [InlineData(null, 0.8f, 0)]
    public void SwingsLastByTheirMotion(string? action, float seconds, float age)
    {
        Assert.Equal(seconds, WorldView.SwingSeconds(action));
        _rig.View.HeroAttack(action);
        Assert.Equal(age, _rig.View.HeroSwingAge, 3);
    }

    [Fact]
    public void AnEmoteKeepsItsStartWhenRepeatedWithinASecondAndAHeldEmoteTurnsToItsHold()
    {
        _rig.View.Emote(7, 230);
        _rig.Frame();
        Assert.Equal(("230", false), (Motion(), Hero.Last.Loop));
        _rig.Run(0.5);
        _rig.View.Emote(7, 230);    // half a second in: the start stays
        // The emote is now just over a second old and has moved on to its hold. Had the repeat
        // restarted it, it would be 0.55 old and still in 230.
        _rig.Run(0.55);
        Assert.Equal(("231", true), (Motion(), Hero.Last.Loop));
        _rig.Run(0.5);
        _rig.View.Emote(7, 230);    // 1.5 s old: starts again
        _rig.Frame();
        Assert.Equal("230", Motion());
        _rig.View.Emote(7, 100);
        _rig.Frame();
        Assert.Equal("100", Motion());
        // Emote numbers are padded to three digits to name a motion, so 5 plays 005.
        _rig.View.Emote(7, 5);
        _rig.Frame();
        Assert.Equal(("005", true), (Motion(), Hero.Last.Loop));
        // Emote 290 leaves the figure standing in 100.
        _rig.View.Emote(7, 290);
        _rig.Frame();
        Assert.Equal("100", Motion());
    }

    [Fact]
    public void AHeldEmoteWithoutItsHoldMotionHoldsTheFirstAndAStepEndsTheHerosEmote()
    {
        Hero.Has = m => m != "231";
        _rig.View.Emote(7, 230);
        _rig.Run(2);
        Assert.Equal(("230", false), (Motion(), Hero.Last.Loop));
        _rig.World.PlaceHero(0, 21, 20);
        // Long enough for the step's own motion to end, so 100 shows that the emote does not come
        // back after it.
        _rig.Run(1.5);
        Assert.Equal("100", Motion());
    }

    [Fact]
    public void InACrowdEachFigureButTheHeroTakesANewPoseOneFrameInThreeInTurns()
    {
        // Fills the crowd exactly to its limit, eight monsters to a row.
        for (uint i = 0; i < CharacterStep.CrowdFigures; i++) _rig.Add(400001 + i, EntityKind.Monster, 18 + (int)(i % 8), 18 + (int)(i / 8));
        _rig.Frame();
        var few = Of(400001);
        int before = few.Posed;
        for (int i = 0; i < 6; i++) _rig.Frame(0.01);
        Assert.Equal(6, few.Posed - before); // at the limit every figure takes every pose

        // One figure over the limit is enough to start the turns.
        _rig.Add(400100, EntityKind.Monster, 27, 27);
        _rig.Frame();
        var ids = new[] { 400001u, 400002u, 400003u, 400100u };
        var posed = ids.Select(id => Of(id).Posed).ToArray();
        int heroPosed = Hero.Posed;
        // Nine frames are three whole rounds of three, so every monster gets three poses whichever
        // turn comes first.
        for (int i = 0; i < 9; i++) _rig.Frame(0.01);
        Assert.All(ids.Select((id, k) => Of(id).Posed - posed[k]), n => Assert.Equal(3, n));
        Assert.Equal(9, Hero.Posed - heroPosed);
        // Frames posed in turns: three neighbours by id are never posed on the same frame.
        for (int i = 0; i < 3; i++)
        {
            var was = ids.Take(3).Select(id => Of(id).Posed).ToArray();
            _rig.Frame(0.01);
            Assert.Equal(1, ids.Take(3).Select((id, k) => Of(id).Posed - was[k]).Sum());
        }
    }

    [Fact]
    public void ABigCrowdTakesItsTurnsOverMoreFramesSoThatAFrameSkinsAFixedNumber()
    {
        const int crowd = 150;
        for (uint i = 0; i < crowd; i++) _rig.Add(400001 + i, EntityKind.Monster, 14 + (int)(i % 15), 14 + (int)(i / 15));
        _rig.Frame();
        var ids = Enumerable.Range(0, crowd).Select(i => 400001u + (uint)i).ToArray();
        // Rounds up, since a remainder of figures needs a turn of its own. Without that, some
        // frame would pose more than CrowdPoses.
        int every = (crowd + CharacterStep.CrowdPoses - 1) / CharacterStep.CrowdPoses;
        var posed = ids.Select(id => Of(id).Posed).ToArray();
        // Two whole rounds: each figure is posed twice, and no frame may be idle or go over the
        // limit.
        for (int i = 0; i < every * 2; i++)
        {
            var was = ids.Select(id => Of(id).Posed).ToArray();
            _rig.Frame(0.01);
            Assert.InRange(ids.Select((id, k) => Of(id).Posed - was[k]).Sum(), 1, CharacterStep.CrowdPoses);
        }
        Assert.All(ids.Select((id, k) => Of(id).Posed - posed[k]), n => Assert.Equal(2, n));
    }

    [Fact]
    public void AStillCrowdWithNamesRaisedOffEachOtherRedrawsNoMarkerFrameAfterFrame()
    {
        // Two to a cell, so names are raised off each other; their lift over the figures is set every frame.
        for (uint i = 0; i < 12; i++) _rig.Add(100001 + i, EntityKind.Npc, 21 + (int)(i % 3), 21 + (int)(i / 6), "Crowd" + i);
        var list = new UiDrawList();
        // Lets the names settle before the drawing is compared.
        _rig.Run(1);
        // Guards the test itself: unless some name really is raised, the check below would prove
        // nothing about lifted names.
        Assert.Contains(_rig.World.Entities.Keys, id => _rig.View.MarkerOf(id) is { } m && m.Name.Node.AnchoredPosition.Y > m.NameBase.Y);
        list.Build(_rig.Ui);
        // A part's version changes when it is redrawn, so comparing versions across two builds
        // shows which canvases one frame touched.
        var versions = list.Parts.Select(p => p.Version).ToArray();
        _rig.Frame();
        list.Build(_rig.Ui);
        // The portal rings' pulse redraws the drops' own canvas alone.
        Assert.Equal(["WorldDrops"], list.Parts.Where((p, i) => p.Version != versions[i]).Select(p => p.Canvas.Node.Name));
    }

    [Fact]
    public void ARemoteMonsterWalksHalfASecondAfterEachCellChangeAndAPlayerByItsStride()
    {
        var m = _rig.Add(400001, EntityKind.Monster, 22, 22);
        _rig.Frame();
        // Outlasts the half second of a walk, so the monster stands still before its cell changes.
        _rig.Run(0.6);
        Assert.Equal("100", Motion(400001));
        m.X = 23;
        _rig.Frame(0.01);
        Assert.Equal("110", Motion(400001));
        Assert.InRange(HeldFor("110", 400001) + 0.01f, 0.5f - 0.02f, 0.5f + 0.02f);

        // A player's motion outlasts its stride by 0.15 seconds: 0.3 gives 0.45 and 0.6 gives
        // 0.75. The step is announced through StepAt and Steps, with the cell left as it was.
        foreach (var (stride, walks) in new[] { (0.3f, 0.45f), (0.6f, 0.75f) })
        {
            var p = _rig.Add(1500000 + (uint)(stride * 10), EntityKind.Player, 24, 22, more: e => { e.Lookface = 11003; e.Running = true; });
            _rig.Run(1);
            p.StepSeconds = stride;
            p.StepAt = _rig.Now;
            p.Steps = 1;
            _rig.Frame(0.01);
            Assert.Equal("120", Motion(p.Id));
            Assert.InRange(HeldFor("120", p.Id) + 0.01f, walks - 0.02f, walks + 0.02f);
        }
    }

    [Fact]
    public void AHurtPlayerFlinchesForAQuarterAndAHalfSecondWithOneBruiseSound()
    {
        var p = _rig.Add(1500001, EntityKind.Player, 22, 22, more: e => e.Lookface = 21001);
        _rig.Run(1);
        _rig.Sounds.Clear();
        _rig.View.Hurt(1500001);
        _rig.Frame(0.01);
        Assert.Equal(("320", true), (Motion(1500001), Of(1500001).Last.Force));
        // The sound is keyed by the last digit of the look (21001 gives 1) and by the motion.
        Assert.Equal([(1, 320, 0.4f)], _rig.Sounds);
        _rig.Run(0.2, 0.01);
        Assert.False(Of(1500001).Last.Force);
        // A second hurt 0.2 seconds into the first restarts the flinch but adds no sound. The 0.45
        // seconds below count from this one; counted from the first, only about 0.24 would be
        // left.
        _rig.View.Hurt(1500001);
        _rig.Frame(0.01);
        Assert.True(Of(1500001).Last.Force);
        Assert.Single(_rig.Sounds);
        Assert.InRange(HeldFor("320", 1500001) + 0.01f, 0.45f - 0.02f, 0.45f + 0.02f);

        // A rider does not flinch and stays in 100.
        Of(1500001).IsRiding = true;
        _rig.View.Hurt(1500001);
        _rig.Frame(0.01);
        Assert.Equal("100", Motion(1500001));
        _ = p;
    }

    /// <summary>
    /// The body stays solid for 1.2 seconds and then fades over 1.6. At 2.0 seconds it is 0.8 / 1.6
    /// = half gone, and by 2.9 it has passed the end at 2.8.
    /// </summary>
    [Fact]
    public void ADeadMonsterStays12SecondsAndFadesOutOver16()
    {
        var m = _rig.Add(400001, EntityKind.Monster, 22, 22);
        _rig.Frame();
        m.Dead = true;
        _rig.Frame(0.01);
        float died = _rig.Now;
        Assert.Equal("330", Motion(400001));
        while (_rig.Now - died < 1.2f - 0.02f) _rig.Frame(0.02);
        Assert.Equal(1, Of(400001).Fade);
        while (_rig.Now - died < 2.0f - 1e-4f) _rig.Frame(0.02);
        Assert.Equal(0.5f, Of(400001).Fade, 1);
        _rig.Run(0.9);
        Assert.Equal(0, Of(400001).Fade);
        // Coming back to life must undo the fade, or the monster would stay invisible.
        m.Dead = false;
        _rig.Frame();
        Assert.Equal(1, Of(400001).Fade);
    }

    /// <summary>
    /// Looks ending in 1 or 2 turn into monster body 99, those ending in 3 or 4 into 98. The checks
    /// sit either side of 2.2 seconds, at about 2.11 and 2.26.
    /// </summary>
    [Theory]
    [InlineData(21001u, 99)]
    [InlineData(21002u, 99)]
    [InlineData(21003u, 98)]
    [InlineData(21004u, 98)]
    public void ADeadPlayerBecomesAGhost22SecondsAfterItsGhostBit(uint lookface, int ghost)
    {
        var p = _rig.Add(1500001, EntityKind.Player, 22, 22, more: e => { e.Lookface = lookface; e.Dead = true; e.Status = WorldView.GhostFlag; });
        _rig.Frame(0.01);
        Assert.StartsWith("look ", Of(1500001).Body);
        Assert.Equal("330", Motion(1500001));
        _rig.Run(2.1);
        Assert.StartsWith("look ", Of(1500001).Body);
        _rig.Run(0.15);
        Assert.Equal("monster " + ghost + " x1", Of(1500001).Body);
        Assert.Equal(("100", false), (Motion(1500001), Of(1500001).Last.Loop));
        _ = p;
    }

    [Fact]
    public void StepSoundsFollowMovesOfUpToTwoCellsOnly()
    {
        var p = _rig.Add(1500001, EntityKind.Player, 22, 22, more: e => { e.Lookface = 11002; e.Running = true; });
        _rig.Frame();
        // Drops whatever sounded when the player appeared, so the list holds the moves alone.
        _rig.Sounds.Clear();
        p.X += 3;
        _rig.Frame();
        Assert.Empty(_rig.Sounds);
        // Two cells on both axes still counts as a step: the limit applies to each axis, not to
        // their sum.
        p.X += 2;
        p.Y += 2;
        _rig.Frame();
        Assert.Equal([(2, 120, 0.4f)], _rig.Sounds);
        // The next step takes the other foot, 121 after 120.
        p.X += 1;
        _rig.Frame();
        Assert.Equal((2, 121, 0.4f), _rig.Sounds[^1]);
    }

    /// <summary>
    /// An npc's mesh loses its last digit, so 1080 is body 108. A look of 2,420,000,003 carries a
    /// transformation above its last seven digits: 242, drawn at 1.3 times the size. A player with
    /// look 101 and an object with flag 26 get no model.
    /// </summary>
    [Fact]
    public void BodiesFollowKindLookAndTransformation()
    {
        _rig.Add(400001, EntityKind.Monster, 22, 22, more: e => e.Mesh = 112);
        _rig.Add(2001, EntityKind.Npc, 23, 22, more: e => e.Mesh = 1080);
        _rig.Add(1500001, EntityKind.Player, 24, 22, more: e =>
        {
            e.Lookface = 31003;
            e.Armor = 130010;
            e.Status = SkillCatalog.RidingEffect;
            e.SteedType = 300000;
            e.SteedColor = 0x00A06040;
            e.SteedPlus = 3;
        });
        _rig.Add(1500002, EntityKind.Player, 25, 22, more: e => e.Lookface = 2_420_000_003u);
        _rig.Add(1500003, EntityKind.Player, 26, 22, more: e => e.Lookface = 101);
        _rig.Add(600001, EntityKind.Npc, 27, 22, more: e => { e.Sob = true; e.SobFlag = 26; e.Mesh = 9100; });
        _rig.Frame();
        Assert.Equal("monster 112 x1", Of(400001).Body);
        Assert.Equal("npc 108", Of(2001).Body);
        // The coat is shown one higher because 0 stands for no steed, as in the hero's own line
        // below.
        Assert.Equal("look 3 steed " + (CharacterLook.SteedCoat(0x00A06040) + 1) + " plus 3 armor 130010", Of(1500001).Body);
        Assert.Equal("monster 242 x1.3", Of(1500002).Body);
        Assert.Null(_rig.View.CharacterOf(1500003));
        Assert.Null(_rig.View.CharacterOf(600001));
        Assert.Equal("look 3 steed 0 plus 0 armor 0", Hero.Body);
    }

    [Fact]
    public void AStaticObjectFacesTheLastDigitOfItsLookAndCharactersAreLayeredOnTheirCells()
    {
        _rig.Add(600001, EntityKind.Npc, 22, 22, more: e => { e.Sob = true; e.SobFlag = 10; e.Mesh = 1239; });
        var m = _rig.Add(400001, EntityKind.Monster, 21, 21, more: e => e.Direction = 4);
        _rig.Frame();
        // Both yaws fit 45 * direction + 45, wrapped to a half turn either way: the 9 of mesh 1239
        // gives 450, which is 90, and direction 4 gives 225, which is -135.
        Assert.Equal(90, Of(600001).Yaw, 3);
        Assert.Equal(-135, Of(400001).Yaw, 3);
        // Cell sums: the hero 40 + 0.4, the monster 42, the stake 44; holders sort by sum + 0.5.
        var order = _stage.Placed.Where(t => t.Name == "CharacterHolder").ToList();
        Assert.Equal([Hero.HolderThing, Of(400001).HolderThing, Of(600001).HolderThing], order.TakeLast(3));
        // One cell further on both axes is 48 straight down the screen. The scale below keeps a
        // tenth of the depth, 23 against 230.
        Assert.Equal(new Vector2(0, -48), new Vector2(Of(400001).HolderThing!.Position.X, Of(400001).HolderThing!.Position.Y));
        Assert.Equal(new Vector3(230f / 220, 230f / 220, 23f / 220), Of(400001).HolderThing!.Scale);
        // The marker's disc turns clear while a model stands in its place.
        Assert.Equal(UiColor.Clear, _rig.View.MarkerOf(400001)!.Body.Color);
        // Names sit over the model: 200 model units high at scale 1.
        float top = 200 * 230f / 220 * 0.8660254f + 10 - 32;
        // The top comes to 181.08 + 10 - 32 = 159.08, and the name sits 6 above that, at 165.08.
        Assert.Equal(top + 6, _rig.View.MarkerOf(400001)!.Name.Node.AnchoredPosition.Y, 2);
        _ = m;
    }

    [Fact]
    public void AModelWithoutABodyLeavesItsMarkerDiscAndHidesItsHolder()
    {
        _chars.Made.Clear();
        var e = _rig.Add(400001, EntityKind.Monster, 22, 22);
        _rig.Frame();
        var model = Of(400001);
        // The model was valid on its first frame and loses its body afterwards, so the view has to
        // notice the change on a later one.
        model.Valid = false;
        var warnings = new SyncList<string>();
        using (Log.AddSink((level, line) => { if (level == LogLevel.Warning) warnings.Add(line); }))
        {
            _rig.World.Version++;
            _rig.Frame();
            _rig.Frame();
        }
        Assert.False(model.HolderThing!.Active);
        // The disc, clear under a valid model, gets its colour back so the monster can still be
        // seen.
        Assert.Equal(new UiColor(0.85f, 0.3f, 0.25f, 1), _rig.View.MarkerOf(400001)!.Body.Color);
        // Once per look, however many frames draw it.
        Assert.Single(warnings, w => w == "WorldView: monster model " + e.Mesh + ": not in the model pack; drawn as its marker");
    }

    /// <summary>
    /// Removing an entity destroys its model and holder on the next frame. ClearRealmModels
    /// destroys the models in the call itself, and the next frame builds new ones, the hero's glow
    /// included.
    /// </summary>
    [Fact]
    public void ModelsGoWithTheirEntitiesAndARealmReloadBuildsEveryModelAnew()
    {
        _rig.Add(400001, EntityKind.Monster, 22, 22);
        _rig.Frame();
        var first = Of(400001);
        _rig.World.Remove(400001);
        _rig.Frame();
        Assert.True(first.Destroyed);
        Assert.True(first.HolderThing!.Destroyed);
        Assert.Null(_rig.View.CharacterOf(400001));

        _rig.Add(400002, EntityKind.Monster, 22, 22);
        _rig.Frame();
        var hero = Hero;
        var monster = Of(400002);
        _rig.View.ClearRealmModels();
        Assert.True(hero.Destroyed && monster.Destroyed);
        _rig.Frame();
        Assert.NotSame(hero, Hero);
        Assert.NotSame(monster, Of(400002));
        Assert.Equal("glow", _rig.View.HeroGlowDebug());
    }

    [Fact]
    public void WithoutAModelPackNothingIsMade()
    {
        // The constructor has already made a hero model, so the pack must be marked not ready
        // first and the existing models cleared after; otherwise the hero would keep the old one.
        _chars.Ready = false;
        _rig.View.ClearRealmModels();
        _rig.Add(400001, EntityKind.Monster, 22, 22);
        _rig.Frame();
        Assert.Null(_rig.View.CharacterOf(7));
        Assert.Equal("no hero model", _rig.View.HeroGlowDebug());
    }

    /// <summary>
    /// While flying, standing is 501, a step 510, an attack 520, a hurt 560 and being shot down
    /// 550. The one second runs between them let each motion end before the next is asked for.
    /// </summary>
    [Fact]
    public void AHoveringPlayerShowsTheFlightMotionsItsModelHas()
    {
        var p = _rig.Add(1500001, EntityKind.Player, 22, 22, more: e => { e.Lookface = 11003; e.Status = StatusFlags.Fly; });
        _rig.Run(0.7);
        Assert.Equal(("501", true), (Motion(1500001), Of(1500001).Last.Loop));
        p.StepAt = _rig.Now;
        p.Steps = 1;
        _rig.Frame();
        Assert.Equal("510", Motion(1500001));
        _rig.Run(1);
        _rig.View.EntityAttack(1500001, null);
        _rig.Frame();
        Assert.Equal("520", Motion(1500001));
        _rig.Run(1);
        _rig.View.Hurt(1500001);
        _rig.Frame();
        Assert.Equal("560", Motion(1500001));
        _rig.Run(1);
        // Without 501 the hover falls back to the plain standing motion.
        Of(1500001).Has = m => m != "501";
        _rig.Frame();
        Assert.Equal("100", Motion(1500001));
        _rig.View.ShootDown(1500001);
        // The model gets its motions back before the frame, because that is when the choice is
        // made.
        Of(1500001).Has = _ => true;
        _rig.Frame();
        Assert.Equal("550", Motion(1500001));
    }

    [Fact]
    public void JumpsRestartTheJumpMotionOnceStretchedOverTheJumpAndDashesShow915()
    {
        // The jump starts while the hero still stands on its old cell; the world moves it to the
        // target afterwards.
        _rig.View.StartJump(7, 25, 20, false);
        _rig.World.PlaceHero(0, 25, 20);
        _rig.Frame();
        var jump = _rig.View.JumpOf(7)!;
        // The motion is stretched to the jump's own time and plays once, forced on the first frame
        // alone.
        Assert.Equal(("130", false, true, jump.Time), (Hero.Last.Action, Hero.Last.Loop, Hero.Last.Force, Hero.Last.Seconds));
        _rig.Frame();
        Assert.False(Hero.Last.Force);
        _rig.Run(1);

        _rig.View.StartDash(7, 28, 20);
        _rig.World.PlaceHero(0, 28, 20);
        _rig.Frame();
        Assert.Equal(("915", true), (Motion(), Hero.Last.Force));
        // A dash shows 915 for 0.4 seconds.
        Assert.InRange(HeldFor("915") + 0.01f, 0.4f - 0.02f, 0.4f + 0.02f);

        // A mounted jump uses the motion named by the model, stays at height 0 and lasts 16 / 30 =
        // 0.533 seconds. Both values are ready as soon as StartJump returns, before a frame runs.
        Hero.IsRiding = true;
        Hero.RideJump = "130-2";
        _rig.View.StartJump(7, 32, 20, false);
        var ride = _rig.View.JumpOf(7)!;
        Assert.Equal((0f, 16 / 30f), (ride.Height, ride.Time));
        _rig.World.PlaceHero(0, 32, 20);
        _rig.Frame();
        Assert.Equal("130-2", Motion());
    }

    /// <summary>
    /// The spin loops without Force, so repeated frames let it run on instead of starting it over.
    /// Death takes precedence: 330 shows although the vortex status is still set.
    /// </summary>
    [Fact]
    public void TheVortexSpinsThePlayerWithoutForcing()
    {
        _rig.World.HeroStatus = StatusFlags.ShurikenVortex;
        _rig.Frame();
        Assert.Equal(("912", true, false), (Hero.Last.Action, Hero.Last.Loop, Hero.Last.Force));
        _rig.View.HeroDead = true;
        _rig.Frame();
        Assert.Equal("330", Motion());
    }
}
