/*
 * Plays single scenes of the living world through the real client and compares three views of
 * each: the client's model (C and W), the realm's own hero (Server) and the decoded packets
 * (Sent). A test arranges the monsters, taps or casts as a player would, then plays frames until a
 * condition holds. ClearTheField moves the four monsters away so that chance fights don't disturb
 * a scene; EnteredBeside and Besiege then put some back near the hero. Much of the arithmetic
 * rests on the hero starting at cell 20,20.
 */
using DevRealm;
using DevRealm.Living;
using DevRealm.Scenario;
using DevRealm.Wire;
using Varnhold.App.Controller;
using Varnhold.App.Shell;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Packs;

namespace Varnhold.Tests.App.Controller;

/// <summary>
/// The whole app headless against the test realm's living world over loopback: the hero walks,
/// jumps, loots, goes through the portal, fights, dies, revives and casts, and both sides agree.
/// </summary>
[Collection(LiveRealm.Name)]
public sealed class WorldFlowTests
{
    /// <summary>
    /// Has to be the id under which the realm keeps the entered hero: Server looks the hero up by
    /// it, and the packet checks compare attackers, walkers and targets with it.
    /// </summary>
    private const uint HeroId = 1000001;

    private static Task<AppHarness> Entered(Action<LivingWorld>? arrange = null) => AppHarness.InLivingWorld(arrange);

    private static Task<AppHarness> Until(AppHarness h, Action setUp) => h.Then(setUp);

    private static WorldController C(AppHarness h) => h.App.Controller;

    private static Varnhold.Game.World W(AppHarness h) => h.App.Controller.World;

    /// <summary>
    /// Gives -1,-1 while the realm holds no such hero, so a wait for a real cell simply goes on
    /// instead of failing on null.
    /// </summary>
    private static (int, int) Server(AppHarness h) => h.World!.Hero(HeroId) is { } s ? (s.X, s.Y) : (-1, -1);

    /// <summary>What the client put on the wire, decoded by the realm's strict decoders.</summary>
    internal static List<object> Sent(AppHarness h) =>
        [.. h.Realm.Game.Sessions.SelectMany(s => s.Received).Skip(1).Select(ClientMessages.Decode)];

    /// <summary>The field cleared but for one monster placed on a cell, once the client sees it there.</summary>
    private static async Task<AppHarness> EnteredBeside(uint mob, int x, int y)
    {
        var h = await Entered(world =>
        {
            // The clearing has to come first: it places all four monsters, the wanted one
            // included, and would send it back to its corner if it ran second.
            ClearTheField(world);
            world.PlaceMob(mob, x, y);
        });
        return await Until(h, () => h.PlayUntil(() => W(h).Entities.TryGetValue(mob, out var e) && (e.X, e.Y) == (x, y), "the monster at " + x + "," + y));
    }

    /// <summary>The monsters out of the way, in the map's far corners, so that only the ones a test places take part.</summary>
    internal static void ClearTheField(LivingWorld world)
    {
        // Seen from the hero's start at 20,20 these corners are 15 or 16 cells away, counting the
        // larger of the two axis distances.
        world.PlaceMob(400001, 5, 36);
        world.PlaceMob(400002, 36, 5);
        world.PlaceMob(400003, 36, 36);
        world.PlaceMob(400004, 5, 5);
    }

    /// <summary>The four birds on the cells around the hero's start, each set on the hero as if struck: monsters here fight only back.</summary>
    internal static void Besiege(LivingWorld world)
    {
        ClearTheField(world);
        foreach (var (mob, x, y) in new (uint, int, int)[] { (400001, 21, 20), (400002, 19, 20), (400003, 20, 21), (400004, 20, 19) })
        {
            // The four cells are the hero's straight neighbours, each one cell from 20,20, and
            // they replace the corner cells just set.
            world.PlaceMob(mob, x, y);
            world.Provoke(mob, HeroId);
        }
    }

    [Fact]
    public async Task AClickedCellIsWalkedToAroundTheWallWithoutARefusedStep()
    {
        await using var h = await Entered(ClearTheField);
        // With tap jumps off the whole way has to be walked, which the check for no Jump action
        // further down relies on.
        h.Services.Prefs.SetInt(WorldController.TapJumpSetting, 0);
        h.App.WorldView.OnTileTapped!(12, 24);
        Assert.Equal("Moving to 12, 24", C(h).StatusText);
        var stood = new HashSet<(int, int)>();
        h.PlayUntil(() =>
        {
            // The wait condition also records: each time it is evaluated it adds the client's
            // current cell, so the set holds the way taken and not just its end.
            stood.Add((W(h).HeroX, W(h).HeroY));
            return (W(h).HeroX, W(h).HeroY) == (12, 24) && Server(h) == (12, 24);
        }, "the walk around the wall");
        // The stone wall runs down x = 16 from y = 19 to 31: the way leads round its top.
        Assert.DoesNotContain(stood, c => c.Item1 == 16 && c.Item2 is >= 19 and <= 31);
        // Going from x = 20 to x = 12 has to cross column 16, and a crossing above y = 19 shows
        // that the wall was rounded at its top.
        Assert.Contains(stood, c => c.Item1 == 16 && c.Item2 < 19);
        Assert.Empty(h.World!.Refusals);
        var walks = Sent(h).OfType<ClientMessages.Walk>().ToList();
        // Without the wall 8 steps would do, as the larger axis distance from 20,20 to 12,24 is 8.
        // Nine or more mean a detour.
        Assert.True(walks.Count >= 9, walks.Count + " steps");
        // Mode 1 is the running gait; the next test sees mode 0 once the run setting is off.
        Assert.All(walks, s => Assert.Equal((HeroId, (byte)1), (s.Uid, s.Mode)));
        Assert.DoesNotContain(Sent(h).OfType<ClientMessages.Action>(), a => a.Type == (ushort)DataAction.Jump);
        // A moment more lets the finished walk clear its status text and reset its target, whose X
        // is -1 when there is none.
        h.Play(0.5);
        Assert.Equal("", C(h).StatusText);
        Assert.Equal(-1, C(h).WalkTarget.X);
    }

    [Fact]
    public async Task AShortWayIsJumpedAndTheWalkingGaitFollowsTheRunSetting()
    {
        await using var h = await Entered(ClearTheField);
        h.App.WorldView.OnTileTapped!(20, 17);
        h.PlayUntil(() => Server(h) == (20, 17) && (W(h).HeroX, W(h).HeroY) == (20, 17), "the jump");
        var jump = Assert.Single(Sent(h).OfType<ClientMessages.Action>(), a => a.Type == (ushort)DataAction.Jump);
        // A cell is packed with x in the low 16 bits and y in the high ones: 20,17 becomes 17 *
        // 65536 + 20 = 1114132. Data1 is the cell jumped to, Data2 the cell left.
        Assert.Equal((20u | 17u << 16, 20u | 20u << 16), (jump.Data1, jump.Data2));
        Assert.Empty(Sent(h).OfType<ClientMessages.Walk>());

        // Two cells never jump; with running off the steps go out as walks of 0.6 s.
        h.Services.Prefs.SetInt(WorldController.RunSetting, 0);
        h.App.WorldView.OnTileTapped!(20, 19);
        h.PlayUntil(() => Server(h) == (20, 19), "the walk");
        var walks = Sent(h).OfType<ClientMessages.Walk>().ToList();
        // From 20,17 to 20,19 are two steps, both sent with mode 0.
        Assert.Equal([(byte)0, (byte)0], walks.Select(s => s.Mode));
        Assert.Equal(0.6f, W(h).HeroStepSeconds);
        // The list covers the whole session, so a single Jump here is still the first one: the
        // second tap added none.
        Assert.Single(Sent(h).OfType<ClientMessages.Action>(), a => a.Type == (ushort)DataAction.Jump);
    }

    [Fact]
    public async Task AStepTheRealmRefusesPutsTheHeroBackWhereTheRealmSays()
    {
        await using var h = await Entered(world =>
        {
            ClearTheField(world);
            // The cell is closed on the realm's side only. The client's map still shows it open,
            // so the client does send the step.
            world.Bar(1002, 21, 20);
        });
        h.App.WorldView.OnTileTapped!(21, 20);
        // The refusal is awaited first because the hero also stands on 20,20 before he moves;
        // waiting for that cell alone could succeed before anything had happened.
        h.PlayUntil(() => h.World!.Refusals.Count > 0, "the refusal");
        Assert.Equal("Aldric refused a step onto 21,20", h.World!.Refusals[0]);
        h.PlayUntil(() => (W(h).HeroX, W(h).HeroY) == (20, 20), "the correction");
        Assert.Equal((20, 20), Server(h));
    }

    [Fact]
    public async Task AJumpOntoTheLakeTheRealmRefusesDrawsTheHeroBackOnHisCellAtOnce()
    {
        await using var h = await Entered(ClearTheField);
        h.Play(0.5);
        // The lake's cell 22,14 is water on both sides: the test leap jumps without asking the map.
        C(h).AutoTestLeap(22, 14);
        // No frame is played between the leap and this check: the client moves its hero at once
        // and learns of the refusal later.
        Assert.Equal((22, 14), (W(h).HeroX, W(h).HeroY));
        h.PlayUntil(() => (W(h).HeroX, W(h).HeroY) == (20, 20), "the correction", 5);
        Assert.Equal("Aldric refused a jump to 22,14", Assert.Single(h.World!.Refusals));
        // The frame that took the correction draws the hero on his cell, with no arc left to fly.
        Assert.Equal(new System.Numerics.Vector2(20, 20), h.App.WorldView.HeroShown);
        Assert.Null(h.App.WorldView.JumpOf(HeroId));
        // Another second of play would show a leftover jump or a late move pulling the drawn hero
        // off his cell.
        h.Play(1);
        Assert.Equal(new System.Numerics.Vector2(20, 20), h.App.WorldView.HeroShown);
        Assert.Equal((20, 20), Server(h));
    }

    [Fact]
    public async Task AWalkOntoACellTheRealmHoldsClosedEndsBesideItInsteadOfSteppingThereAgainAndAgain()
    {
        await using var h = await Entered(world =>
        {
            ClearTheField(world);
            world.Bar(1002, 20, 15);
        });
        h.App.WorldView.OnTileTapped!(20, 15);
        // The jumps are refused before the step is, so the wait looks for the word step and not
        // just for any refusal.
        h.PlayUntil(() => h.World!.Refusals.Any(r => r.Contains("step", StringComparison.Ordinal)), "the refused step");
        h.PlayUntil(() => C(h).WalkTarget.X < 0, "the end of the walk");
        // Three idle seconds give a client that kept trying the time to add further refusals to
        // the list checked next.
        h.Play(3);
        // The straight jump, then the jump along the path, then one step: each refusal is taken once.
        Assert.Equal(["Aldric refused a jump to 20,15", "Aldric refused a jump to 20,15", "Aldric refused a step onto 20,15"], h.World!.Refusals);
        Assert.Equal(Server(h), (W(h).HeroX, W(h).HeroY));
        // The barred cell is 5 away from the start, and the hero has to end on a neighbour of it,
        // at distance 1.
        Assert.Equal(1, MapPath.Chebyshev(W(h).HeroX, W(h).HeroY, 20, 15));
        Assert.Equal(new System.Numerics.Vector2(W(h).HeroX, W(h).HeroY), h.App.WorldView.HeroShown);
    }

    [Fact]
    public async Task AStepTheRealmRefusesMidWayIsWalkedRound()
    {
        // The realm closes the second cell of the way the client plans over the map.
        var (x, y) = MapPath.Find((cx, cy) => SampleMaps.Blocked(SampleMaps.ZivaRovu, cx, cy), 20, 20, 20, 16)[1];
        await using var h = await Entered(world =>
        {
            ClearTheField(world);
            world.Bar(1002, x, y);
        });
        // With tap jumps on, this short way could be leapt, and the barred cell would never be
        // stepped on.
        h.Services.Prefs.SetInt(WorldController.TapJumpSetting, 0);
        h.App.WorldView.OnTileTapped!(20, 16);
        h.PlayUntil(() => Server(h) == (20, 16) && (W(h).HeroX, W(h).HeroY) == (20, 16), "the walk round the closed cell");
        // One refusal only: after it the client's new way has to avoid the closed cell, or the
        // same line would appear twice.
        Assert.Equal("Aldric refused a step onto " + x + "," + y, Assert.Single(h.World!.Refusals));
    }

    [Fact]
    public async Task ATappedDropIsWalkedToAndPickedUp()
    {
        await using var h = await Entered(ClearTheField);
        uint uid = h.World!.Lay(1002, 22, 22, 1000000);
        h.PlayUntil(() => W(h).GroundItems.ContainsKey(uid), "the item on the ground");
        h.App.WorldView.OnDropTapped!(W(h).GroundItems[uid]);
        // PickUid remembers the wanted drop during the walk and is 0 again once the pick is done,
        // as the last check shows.
        Assert.Equal(uid, C(h).PickUid);
        h.PlayUntil(() => W(h).Inventory.Items.Values.Any(i => i.Type == 1000000), "the item in the bag");
        Assert.Empty(W(h).GroundItems);
        Assert.Equal((22, 22), (W(h).HeroX, W(h).HeroY));
        var pick = Assert.Single(Sent(h).OfType<ClientMessages.Pick>());
        // The pick names the item's uid, type and cell, all of which have to match what was laid
        // on the ground.
        Assert.Equal((uid, 1000000u, (ushort)22, (ushort)22), (pick.Uid, pick.ItemType, pick.X, pick.Y));
        Assert.Equal(0u, C(h).PickUid);
    }

    [Fact]
    public async Task WalkingIntoThePortalArrivesOnTheOtherMap()
    {
        await using var h = await Entered(ClearTheField);
        h.App.WorldView.OnTileTapped!(34, 20);
        // The tap on the portal's cell arms it at once, before the hero has taken a step.
        Assert.True(C(h).PortalArmed);
        h.PlayUntil(() => W(h).MapId == SampleMaps.CastleCityId, "the other map", 40);
        Assert.Equal((6, 12), (W(h).HeroX, W(h).HeroY));
        Assert.Equal(1, W(h).HeroWarps);
        h.PlayUntil(() => W(h).Entities.ContainsKey(400005), "the other map's monster");
        Assert.Equal((SampleMaps.CastleCityId, 6, 12), h.World!.Hero(HeroId) is { } s ? (s.Map, s.X, s.Y) : default);
        // The first map's NPC has to be gone from the model: entities don't carry over to the new
        // map.
        Assert.DoesNotContain(W(h).Entities.Values, e => e.Id == LivingWorld.NpcId);
        var use = Assert.Single(Sent(h).OfType<ClientMessages.Action>(), a => a.Type == (ushort)DataAction.UsePortal);
        // The portal's cell is packed as a jump's target is, x low and y high: 34,20 becomes 20 *
        // 65536 + 34 = 1310754.
        Assert.Equal(34u | 20u << 16, use.Data1);
        Assert.Contains(Sent(h).OfType<ClientMessages.Action>(), a => a.Type == (ushort)DataAction.Teleport && a.Data1 == SampleMaps.CastleCityId);
    }

    [Fact]
    public async Task ATappedMonsterIsFoughtInMeleeUntilItDiesAndDropsItsLoot()
    {
        await using var h = await EnteredBeside(400001, 22, 20);
        // The entity object is kept, so its death and life can still be read after the realm takes
        // the corpse away and the dictionary entry goes.
        var bird = W(h).Entities[400001];
        h.App.WorldView.OnEntityTapped!(bird);
        Assert.Equal(("Target: Pheasant", 400001u), (C(h).StatusText, C(h).AttackTarget));
        var numbers = new List<string>();
        // A gone text's object shows a later one: each text is its object and the time it appeared.
        var floaters = new HashSet<(object, float)>();
        // Floating texts come and go during the fight, so they are gathered on each evaluation of
        // the condition, not read once at the end.
        h.PlayUntil(() =>
        {
            foreach (var f in h.App.WorldView.Floaters)
                if (f.Target == 400001 && floaters.Add((f, f.Born))) numbers.Add(f.Label.Text);
            return bird.Dead;
        }, "the kill");
        var blows = Sent(h).OfType<ClientMessages.Interact>().Where(i => i.Type == 2).ToList();
        Assert.InRange(blows.Count, 3, 6);
        Assert.All(blows, b => Assert.Equal((HeroId, 400001u), (b.Attacker, b.Target)));
        Assert.Equal(0, bird.Life);
        Assert.Equal(0u, C(h).AttackTarget);
        // Each blow floats its damage over the bird; together they took its 33 life.
        Assert.Equal(blows.Count, numbers.Count);
        // The last blow may take more than was left, so the sum can pass 33. Three blows of 12,
        // for example, give 36, inside the allowed 33 to 45.
        Assert.InRange(numbers.Sum(int.Parse), 33, 33 + 12);
        h.PlayUntil(() => W(h).GroundItems.Count == 2, "the drop and the silver");
        Assert.Contains(W(h).GroundItems.Values, g => g.ItemType == 1000000 && (g.X, g.Y) == (22, 20));
        Assert.Contains(W(h).GroundItems.Values, g => g.ItemType == LivingWorld.SilverType);
        h.PlayUntil(() => !W(h).Entities.ContainsKey(400001), "the corpse taken away");
    }

    [Fact]
    public async Task AKillGivesExperienceAndALevelUpThatTheHudShows()
    {
        await using var h = await Entered(ClearTheField);
        Assert.Equal(15, C(h).Hero!.Level);
        Assert.Equal("EXP 0.00%", ExpBar(h));
        // Placed only after the empty bar has been read, so the experience seen later comes from
        // this kill.
        h.World!.PlaceMob(400001, 22, 20);
        h.PlayUntil(() => W(h).Entities.TryGetValue(400001, out var e) && (e.X, e.Y) == (22, 20), "the pheasant beside the hero");
        C(h).OnEntityTapped(W(h).Entities[400001]);
        h.PlayUntil(() => C(h).Hero!.Experience == 33, "the experience of the kill");
        // 33 of the 46433 that pass level 15 in the sample table.
        Assert.Equal("EXP 0.07%", ExpBar(h));
        Assert.Equal(15, C(h).Hero!.Level);
    }

    [Fact]
    public async Task AHeroNearItsNextLevelPassesItWithAKill()
    {
        // A level-1 Aldric 10 short of his first level: one pheasant's 33 passes it.
        var world = new LivingWorld();
        await using var h = new AppHarness(world: world);
        var fresh = HeroBook.NewHero(DevAccount.Tester.Id, "Aldric", 1003, 10, 1);
        fresh.Experience = 120;
        // The prepared record has to be in the book before EnterWorld, since the entry is what
        // brings the hero in with it.
        h.Scenario.Heroes.Put(DevAccount.Tester.Id, fresh);
        ClearTheField(world);
        world.PlaceMob(400001, 22, 20);
        h.EnterWorld(DevAccount.Tester);
        // In sight is enough: on a loaded machine the entry can outlast its first stand, and it roams near its place.
        h.PlayUntil(() => W(h).Entities.ContainsKey(400001) && C(h).Hero != null, "the pheasant near the hero");
        // On a loaded machine the bar may show the hero record a frame after the pheasant came in sight.
        h.PlayUntil(() => ExpBar(h) == "EXP 92.31%", "the experience bar at 120 of 130", 10);
        C(h).OnEntityTapped(W(h).Entities[400001]);
        // The same text may be added many times over; that does no harm, because only its presence
        // is checked.
        var floats = new List<string>();
        h.PlayUntil(() =>
        {
            floats.AddRange(h.App.WorldView.Floaters.Where(f => f.Target == HeroId).Select(f => f.Label.Text));
            return C(h).Hero!.Level == 2;
        }, "the level-up", 90); // a roaming pheasant may take a chase first
        h.Play(0.2);
        // The level can change before its text appears, so the floaters are read once more after a
        // short play.
        floats.AddRange(h.App.WorldView.Floaters.Where(f => f.Target == HeroId).Select(f => f.Label.Text));
        Assert.Contains("LEVEL UP!", floats);
        // The kill brings 120 + 33 = 153; passing the first level takes 130 of it and leaves 23
        // towards the next.
        Assert.Equal((2, 23ul), (W(h).HeroLevel, C(h).Hero!.Experience));
        // 23 of the second level's 394.
        Assert.Equal("EXP 5.84%", ExpBar(h));
    }

    /// <summary>The text of the HUD's experience bar.</summary>
    private static string ExpBar(AppHarness h) =>
        h.App.Hud.RootTransform.FindInChildren("Exp")!.GetComponentInChildren<Varnhold.Platform.UI.Widgets.Label>(true)!.Text;

    [Fact]
    public async Task TheHeroDiesCountsDownAndRevivesAtTheRevivalPoint()
    {
        await using var h = await Entered(Besiege);
        h.PlayUntil(() => C(h).Dead, "the hero's death", 40);
        Assert.Equal(0, C(h).Hero!.Life);
        h.Play(0.1);
        // Only the start is compared because the countdown runs on: any number of seconds
        // beginning with 1 fits.
        Assert.StartsWith("You died. Revive in 1", C(h).StatusText);
        Assert.True(h.World!.Hero(HeroId)!.Dead);

        // Dead, nothing is cast and no revival is asked before the wait is over.
        C(h).AutoTestCast(1010);
        Assert.Null(C(h).QueuedCast);
        // False asks for the normal revival and true for the blessing. During the wait the request
        // is answered with a text alone, and no Revive action goes out.
        C(h).Revive(false);
        Assert.StartsWith("You can revive in ", C(h).StatusText);
        Assert.DoesNotContain(Sent(h).OfType<ClientMessages.Action>(), a => a.Type == (ushort)DataAction.Revive);

        Assert.True(C(h).RevivePrompt.Visible);
        Assert.True(C(h).RevivePrompt.Remaining > 0);
        h.PlayUntil(() => C(h).StatusText == "You died. Choose a revival option.", "the end of the wait", 25);
        Assert.Equal(0, C(h).RevivePrompt.Remaining);
        // The birds still stand around the hero, so they are moved off before the revival;
        // otherwise they could strike him again before his full life is checked.
        ClearTheField(h.World);
        C(h).Revive(true);
        Assert.Equal("Blessing has expired. Use normal Revive.", C(h).StatusText);
        // This goes through the prompt's own choice, where the calls above went straight to the
        // controller.
        C(h).RevivePrompt.Choose(false);
        h.PlayUntil(() => !C(h).Dead, "the revival");
        Assert.Equal(100, C(h).Hero!.Life);
        Assert.False(C(h).RevivePrompt.Visible);
        Assert.Equal((20, 20), (W(h).HeroX, W(h).HeroY));
        var revive = Assert.Single(Sent(h).OfType<ClientMessages.Action>(), a => a.Type == (ushort)DataAction.Revive);
        Assert.Equal(0u, revive.Data1);
    }

    [Fact]
    public async Task ATargetedSkillNeedsAFoeInRangeAndHitsIt()
    {
        await using var h = await Entered(ClearTheField);
        // With the monsters in their corners nothing is in range, so the client turns the cast
        // down itself: the single Magic packet found later belongs to the second cast.
        C(h).AutoTestCast(1000);
        Assert.Equal("No target in range for Thunder.", C(h).StatusText);
        Assert.Null(C(h).QueuedCast);

        h.World!.PlaceMob(400004, 24, 22);
        h.PlayUntil(() => W(h).Entities.TryGetValue(400004, out var e) && (e.X, e.Y) == (24, 22), "the robin in range");
        C(h).AutoTestCast(1000);
        Assert.Equal(400004u, C(h).CastTarget);
        h.PlayUntil(() => W(h).Entities[400004].Life < 150, "the hit");
        Assert.Equal("Thunder", C(h).StatusText);
        Assert.Equal(400004u, C(h).SpellTarget);
        var magic = Assert.Single(Sent(h).OfType<ClientMessages.Magic>());
        Assert.Equal((1000, 1, 400004u, 24, 22), (magic.Skill, magic.Level, magic.Target, magic.X, magic.Y));
        h.PlayUntil(() => C(h).Hero!.Mana == 105, "the mana paid");
    }

    [Fact]
    public async Task AnAreaSkillHitsWhatStandsAroundTheHeroUntilTheStaminaRunsOut()
    {
        await using var h = await EnteredBeside(400003, 22, 21);
        // Each cast has to be queued as soon as it is asked for, and a thirtieth of a second is
        // played before the next one.
        for (int i = 0; i < 3; i++)
        {
            C(h).AutoTestCast(1040);
            Assert.Equal("Roar", C(h).QueuedCast?.Name);
            h.Play(1.0 / 30);
        }
        // The fourth cast has to wait for the realm's stamina updates. Asked too early, it would
        // be queued instead of refused.
        h.PlayUntil(() => C(h).Hero!.Stamina < 30, "the stamina spent");
        C(h).AutoTestCast(1040);
        Assert.Equal("Not enough stamina for Roar.", C(h).StatusText);
        Assert.Null(C(h).QueuedCast);
        var casts = Sent(h).OfType<ClientMessages.Magic>().ToList();
        Assert.Equal(3, casts.Count);
        // An area skill names no target: it goes out with target 0 and the hero's own cell, 20,20.
        Assert.All(casts, m => Assert.Equal((1040, 0u, 20, 20), (m.Skill, m.Target, m.X, m.Y)));
        // Less than 80 - 33 = 47 life has to remain, so the three hits together take more than 33.
        h.PlayUntil(() => W(h).Entities[400003].Life < 80 - 3 * 11, "three hits");
        Assert.Empty(h.World!.Refusals);
    }

    [Fact]
    public async Task ASelfSkillGivesTheHeroManaBack()
    {
        // The robin is there only to be struck: Thunder has to bring the mana down to 105 before
        // the self skill can be seen to give 15 back.
        await using var h = await EnteredBeside(400004, 24, 22);
        C(h).AutoTestCast(1000);
        h.PlayUntil(() => C(h).Hero!.Mana == 105, "the mana paid");
        h.Play(2);
        C(h).AutoTestCast(1010);
        Assert.Equal(HeroId, C(h).CastTarget);
        h.PlayUntil(() => C(h).Hero!.Mana == 120, "the mana back");
        // Thunder's packet is in the list too, so the last one is taken.
        var magic = Sent(h).OfType<ClientMessages.Magic>().Last();
        Assert.Equal((1010, HeroId), (magic.Skill, magic.Target));
    }

    [Fact]
    public async Task TappingTheNpcAsksForItsDialog()
    {
        await using var h = await Entered(ClearTheField);
        h.App.WorldView.OnEntityTapped!(W(h).Entities[LivingWorld.NpcId]);
        h.PlayUntil(() => C(h).Dialog.Open, "the dialog");
        var ask = Assert.Single(Sent(h).OfType<ClientMessages.NpcActivate>());
        Assert.Equal(LivingWorld.NpcId, ask.Npc);
        // A tap on an NPC must open its dialog without making it an attack target, as a tap on a
        // monster does.
        Assert.Equal(0u, C(h).AttackTarget);
        Assert.Equal(LivingWorld.NpcName, C(h).Dialog.Title);
        Assert.Contains("The birds east of here have grown bold.", C(h).Dialog.Words);

        // The first option is the question about the portal; the answer comes as the next page.
        C(h).Dialog.Options[0].GetComponentInChildren<Varnhold.Platform.UI.Widgets.Button>(true)!.Click();
        h.PlayUntil(() => C(h).Dialog.Words.Contains("To Castle City", StringComparison.Ordinal), "the answer");
        Assert.Equal(1, Assert.Single(Sent(h).OfType<ClientMessages.NpcAnswer>()).Linkback);
    }

    [Fact]
    public async Task TheOtherPlayerWalksItsRound()
    {
        await using var h = await Entered(ClearTheField);
        var wanderer = W(h).Entities[LivingWorld.WandererId];
        var seen = new HashSet<(int, int)>();
        h.PlayUntil(() =>
        {
            seen.Add((wanderer.X, wanderer.Y));
            // The set keeps distinct cells only, so standing still or stepping back adds nothing;
            // six entries prove real movement.
            return seen.Count >= 6;
        }, "the wanderer's steps");
        Assert.True(wanderer.Running);
    }

    [Fact]
    public async Task MonstersChaseNoFartherThanTheirLeashSoTheHeroCanStandAtTheRevivalPoint()
    {
        // Here the field is not cleared: the monsters stay where the world puts them, since their
        // own roaming is what is tested.
        await using var h = await Entered();
        h.Play(45);
        Assert.False(C(h).Dead);
        Assert.Equal(100, C(h).Hero!.Life);
        // The larger axis distance has to be 2 or more: a monster on 21,19 has distance 1 and
        // fails, one on 22,20 passes.
        Assert.All(h.World!.Mobs(), m => Assert.True(Math.Max(Math.Abs(m.X - 20), Math.Abs(m.Y - 20)) > 1, m.Name + " beside the hero"));
    }
}
