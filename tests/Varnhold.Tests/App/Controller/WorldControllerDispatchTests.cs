/*
 * Sends the controller one message at a time and checks what it changes in the world model, in the
 * hero's state and in the requests sent back. Most of it is the table Cases: a name leads to a
 * frame builder, the expected result of the dispatcher and a check, and one theory runs each entry
 * on a fresh rig from Rig(). The facts after it cover what one frame can't show, such as request
 * order, repeat times and corrections during a walk. The builders at the end write the frames for
 * which the tests use no ready-made one.
 */
using DevRealm.Wire;
using Varnhold.Game;
using Varnhold.Net.Messages;

namespace Varnhold.Tests.App.Controller;

/// <summary>The dispatcher's table: each in-world message and what it changes in the world model, and its result.</summary>
public sealed class WorldControllerDispatchTests
{
    private const uint Hero = ControllerRig.HeroId;
    /// <summary>
    /// The pheasant starts with 33 life, which the table relies on: a blow of 10 leaves 23 and a
    /// skill of 12 leaves 21.
    /// </summary>
    private const uint Bird = 400001;
    private const uint Other = 1000100;

    /// <summary>A rig in the world with a pheasant at 22,20 and a player at 24,24.</summary>
    private static ControllerRig Rig()
    {
        var rig = new ControllerRig().Entered();
        rig.Deliver(ControllerRig.Spawn(Bird, "Pheasant", 22, 20));
        rig.Deliver(ControllerRig.Spawn(Other, "Wanderer", 24, 24, life: 90, level: 20));
        // Entering and the two spawns may have sent requests; clearing them lets a check compare
        // the whole list with what its own frame caused.
        rig.Sent.Clear();
        return rig;
    }

    /// <summary>
    /// Location 0 is the bag and other numbers are worn slots, so the same builder makes carried
    /// and worn items. The action decides whether the record is the hero's, a trade offer or
    /// another player's gear.
    /// </summary>
    private static byte[] Item(uint uid, uint type, byte action, byte location) => ServerMessages.ItemInfo(new ItemInfoPacket
    {
        Uid = uid, ItemType = type, Action = action, Location = location, Durability = 1, MaxDurability = 1,
    });

    /// <summary>
    /// The meaning of id depends on the action: for an equip or unequip it is the slot, for a drop
    /// these cases pass 0.
    /// </summary>
    private static byte[] ItemAct(uint uid, uint id, ItemAction action) => ServerMessages.ItemAction(uid, id, (uint)action);

    /// <summary>
    /// Frame may first deliver messages that set the scene and then returns the one under test.
    /// Taken is the dispatcher's result, and false does not mean that nothing happened: worn gear
    /// changes the model and is still passed on. The keys are the test names; a key used twice
    /// would silently replace the earlier case, because the entries are set through the indexer.
    /// </summary>
    private static readonly Dictionary<string, (Func<ControllerRig, byte[]> Frame, bool Taken, Action<ControllerRig> Check)> Cases = new()
    {
        ["walk moves a known entity one cell"] = (_ => ServerMessages.Walk(Bird, 0, 0), true,
            r => Assert.Equal((22, 21), (r.World.Entities[Bird].X, r.World.Entities[Bird].Y))),
        ["walk of an unknown entity changes nothing"] = (_ => ServerMessages.Walk(400999, 0, 0), true,
            r => Assert.Equal(2, r.World.Entities.Count)),
        ["walk out of sight drops the entity"] = (r =>
        {
            // At 37,20 the robin is 17 cells from the hero, the last offset still in sight, so the
            // step takes it to 18 or beyond and out of the table.
            r.Deliver(ControllerRig.Spawn(400002, "Robin", 37, 20));
            return ServerMessages.Walk(400002, 6, 1);
        }, true, r => Assert.False(r.World.Entities.ContainsKey(400002))),
        ["item info puts worn gear on the hero"] = (_ => Item(7, 410005, ItemInfoPacket.AddItem, 4), false,
            r => Assert.Equal((4, 410005u), (r.World.Inventory.Items[7].Location, r.World.HeroEquipment[4]))),
        ["item info of a trade offer is taken and kept out of the bag"] = (_ => Item(8, 410005, ItemInfoPacket.Trade, 0), true,
            r => Assert.Empty(r.World.Inventory.Items)),
        ["item info of an observed player's gear"] = (_ => Item(Other, 130005, ItemInfoPacket.OtherPlayerEquipment, 3), false,
            r => Assert.Equal(130005u, r.World.ObservedGear[Other][3].Type)),
        ["a dropped bag item leaves the inventory"] = (r =>
        {
            // The item must be in the bag first, or the empty inventory checked afterwards would
            // prove nothing.
            r.Deliver(Item(9, 1000000, ItemInfoPacket.AddItem, 0));
            return ItemAct(9, 0, ItemAction.Drop);
        }, true, r => Assert.Empty(r.World.Inventory.Items)),
        ["a drop of a worn item keeps it"] = (r =>
        {
            // The same drop as in the case before, but the item lies in slot 4, so it has to stay.
            r.Deliver(Item(9, 410005, ItemInfoPacket.AddItem, 4));
            return ItemAct(9, 0, ItemAction.Drop);
        }, true, r => Assert.Single(r.World.Inventory.Items)),
        ["an equip moves the item to its slot"] = (r =>
        {
            // The equip must change two places together: the item's own location and the hero's
            // equipment entry for slot 4.
            r.Deliver(Item(9, 410005, ItemInfoPacket.AddItem, 0));
            return ItemAct(9, 4, ItemAction.SetEquipItem);
        }, true, r => Assert.Equal((4, 410005u), (r.World.Inventory.Items[9].Location, r.World.HeroEquipment[4]))),
        ["an equip of an unknown item leaves the worn one in its slot"] = (r =>
        {
            // No item 77 exists, so the equip has nothing to put on and must not clear or
            // overwrite slot 4.
            r.Deliver(Item(9, 410005, ItemInfoPacket.AddItem, 4));
            return ItemAct(77, 4, ItemAction.SetEquipItem);
        }, true, r => Assert.Equal((4, 410005u), (r.World.Inventory.Items[9].Location, r.World.HeroEquipment[4]))),
        ["an unequip moves it back to the bag"] = (r =>
        {
            // After the unequip the slot's key is gone from HeroEquipment; it is not left there
            // with a zero type.
            r.Deliver(Item(9, 410005, ItemInfoPacket.AddItem, 4));
            return ItemAct(9, 4, ItemAction.Unequip);
        }, true, r => Assert.Equal((0, false), (r.World.Inventory.Items[9].Location, r.World.HeroEquipment.ContainsKey(4)))),
        ["a ping answer with none outstanding changes nothing"] = (_ => ItemAct(Hero, 0, ItemAction.Ping), true,
            r => Assert.Equal(-1, r.Hud.PingMs)),
        ["a second location asks the surroundings again but greets no more"] = (_ =>
            ControllerRig.Action(Hero, DataAction.SetLocation, 1002, 21 | 22u << 16), true, r =>
        {
            Assert.Equal((21, 22), (r.World.HeroX, r.World.HeroY));
            // A first location sends seven requests; a repeated one sends the surroundings request
            // and none of the others.
            Assert.Equal([DataAction.GetSurroundings], r.SentActions().Select(a => a.Action));
        }),
        ["a teleport to another map counts a warp and answers it"] = (_ =>
            ControllerRig.Action(Hero, DataAction.Teleport, 1003, 6 | 12u << 16), true, r =>
        {
            // The cell is packed as 6 | 12 << 16, which gives 6,12 on map 1003. The warp counter
            // goes from 0 to 1, and the entities of the old map are dropped with it.
            Assert.Equal((1003u, 6, 12, 1), (r.World.MapId, r.World.HeroX, r.World.HeroY, r.World.HeroWarps));
            Assert.Empty(r.World.Entities);
            // The answer repeats the action with the new map's number as its first value.
            Assert.Equal([(DataAction.Teleport, 1003u, 0u)], r.SentActions());
        }),
        ["a correction puts the hero where the server says"] = (_ =>
            ControllerRig.Action(Hero, DataAction.NewCoordinates, 1002, 19 | 20u << 16), true,
            r => Assert.Equal((19, 20), (r.World.HeroX, r.World.HeroY))),
        ["a correction for another player is not the hero's"] = (_ =>
            ControllerRig.Action(Other, DataAction.NewCoordinates, 1002, 5 | 5u << 16), true,
            r => Assert.Equal((20, 20), (r.World.HeroX, r.World.HeroY))),
        ["a removal forgets the entity"] = (_ => ControllerRig.Action(Bird, DataAction.RemoveEntity), true,
            r => Assert.False(r.World.Entities.ContainsKey(Bird))),
        ["the server's PK mode answer"] = (_ => ControllerRig.Action(Hero, DataAction.ChangePkMode, 0), true, r =>
        {
            // Mode 0 in the message is PK; the mode, the status text and the button's label have
            // to change together.
            Assert.Equal(Varnhold.App.Controller.WorldController.PkMode.PK, r.Controller.Mode);
            Assert.Equal(("PK mode", "PK"), (r.Controller.StatusText, r.Controller.PkLabel));
        }),
        ["another entity's jump"] = (_ => ControllerRig.Action(Bird, DataAction.Jump, 25 | 21u << 16), true,
            r => Assert.Equal((25, 21), (r.World.Entities[Bird].X, r.World.Entities[Bird].Y))),
        ["the hero's own jump from the server"] = (_ => ControllerRig.Action(Hero, DataAction.Jump, 23 | 23u << 16), true,
            r => Assert.Equal((23, 23), (r.World.HeroX, r.World.HeroY))),
        ["a spawn asks its guild's name"] = (_ => ControllerRig.Spawn(400003, "Robin", 21, 21, guild: 55), true, r =>
        {
            Assert.True(r.World.Entities.ContainsKey(400003));
            // The request holds 6 at offset 4 and the guild's id at offset 8. It is sent because
            // the spawn names guild 55, for which no name is known yet.
            Assert.Equal([(6u, 55u)], r.Sent.Where(s => s.Type == Msg.Guild).Select(s => (WireCodec.U32(s.Frame, 4), WireCodec.U32(s.Frame, 8))));
        }),
        ["a guild name string"] = (_ => Strings(55, 3, "Lions of the east"), false, r => Assert.Equal("Lions", r.World.GuildName(55))),
        ["a role effect string sets a halo"] = (_ => Strings(Other, 10, "hpk-goldring"), false, r => Assert.Equal("goldring", r.World.Halos[Other])),
        ["the hero's life at 0 is death"] = (_ => ControllerRig.Update(Hero, (UpdatePacket.Life, 0)), true, r => Assert.True(r.Controller.Dead)),
        ["mana above its maximum raises the maximum"] = (_ => ControllerRig.Update(Hero, (UpdatePacket.Mana, 80)), true,
            r => Assert.Equal((80, 80), (r.Controller.Hero!.Mana, r.Controller.Hero.MaxMana))),
        ["a life above the 32-bit range is clamped"] = (_ => ControllerRig.Update(Hero, (UpdatePacket.MaxLife, 1UL << 40)), true,
            r => Assert.Equal(int.MaxValue, r.Controller.Hero!.MaxLife)),
        ["a player's fallen status is its death"] = (_ => ControllerRig.Update(Other, (UpdatePacket.StatusEffects, 0x400)), true,
            r => Assert.True(r.World.Entities[Other].Dead)),
        ["an update of an unknown entity changes nothing"] = (_ => ControllerRig.Update(400777, (UpdatePacket.Life, 5)), true,
            r => Assert.Equal(2, r.World.Entities.Count)),
        ["a blow on a monster lowers its life"] = (_ => ControllerRig.Interact(Hero, Bird, InteractAction.Attack, 10), true,
            r => Assert.Equal(23, r.World.Entities[Bird].Life)),
        ["a blow on the hero lowers the hero's life"] = (_ => ControllerRig.Interact(Bird, Hero, InteractAction.Attack, 30), true,
            r => Assert.Equal(70, r.Controller.Hero!.Life)),
        ["a kill of a monster"] = (_ => ControllerRig.Interact(Hero, Bird, InteractAction.Kill, 1), true, r =>
        {
            // A killed monster stays in the table, marked dead, and is not removed at once; the
            // hero gains 1 Xp.
            Assert.True(r.World.Entities[Bird].Dead);
            Assert.Equal(1, r.Controller.Hero!.Xp);
        }),
        ["a kill of the hero"] = (_ => ControllerRig.Interact(Bird, Hero, InteractAction.Kill, 0), true, r => Assert.True(r.Controller.Dead)),
        ["a short proficiency frame is skipped with a warning"] = (_ => WireCodec.Frame(12, 1025), true,
            r => Assert.Contains("Proficiency frame of 12 bytes skipped", r.Warnings)),
        ["a proficiency"] = (_ => Proficiency(410, 3, 1234), true, r => Assert.Equal(((ushort)3, 1234u), r.World.Proficiencies[410])),
        ["vigor of 11 bytes is not taken"] = (_ => Vigor(11, 2, 0), false, _ => { }),
        ["vigor of another kind is not taken"] = (_ => Vigor(12, 1, 5), false, _ => { }),
        ["vigor"] = (_ => Vigor(12, 2, 55), true, _ => { }),
        ["a ground item appears"] = (_ => ServerMessages.GroundItem(700001, 1000000, 22, 21, 0, 1), true,
            r => Assert.Equal((22, 21), (r.World.GroundItems[700001].X, r.World.GroundItems[700001].Y))),
        ["a ground item goes"] = (r =>
        {
            // The last argument tells the two messages apart: 1 lays the item down and 2 takes it
            // away. The first is delivered here so that there is something to remove.
            r.Deliver(ServerMessages.GroundItem(700001, 1000000, 22, 21, 0, 1));
            return ServerMessages.GroundItem(700001, 1000000, 22, 21, 0, 2);
        }, true, r => Assert.Empty(r.World.GroundItems)),
        ["a skill"] = (_ => ServerMessages.Skill(1000, 2, 77), true, r =>
        {
            // Level and experience are kept in two tables under the same skill id, and one message
            // has to fill both.
            Assert.Equal((ushort)2, r.World.Skills[1000]);
            Assert.Equal(77u, r.World.SkillExp[1000]);
        }),
        ["a skill's damage"] = (_ => ServerMessages.SkillEffect(Hero, Bird, 1000, 1, [(Bird, 12)]), true,
            r => Assert.Equal(21, r.World.Entities[Bird].Life)),
        ["a heal raises a player's life"] = (r =>
        {
            // The player has 90 life. With the maximum raised to 120 first, the heal of 20 gives
            // 110 and stays below it, so the check reads the plain sum.
            r.Deliver(ControllerRig.Update(Other, (UpdatePacket.MaxLife, 120)));
            return ServerMessages.SkillEffect(Hero, Other, 1005, 0, [(Other, 20)]);
        }, true, r => Assert.Equal(110, r.World.Entities[Other].Life)),
        ["guild attributes"] = (_ => GuildAttr(77, 90), true, r => Assert.Equal((77u, (byte)90), (r.World.HeroGuildId, r.World.HeroGuildRank))),
        ["a static object"] = (_ => Sob(600001, 30, 30), true, r => Assert.True(r.World.Entities[600001].Sob)),
        ["an NPC"] = (_ => ServerMessages.Npc(2001, 22, 17, 1200, 2, "Elder Rowan"), true,
            r => Assert.Equal((EntityKind.Npc, "Elder Rowan"), (r.World.Entities[2001].Kind, r.World.Entities[2001].Name))),
        ["an unknown message is left to the root object"] = (_ => WireCodec.Frame(8, 4321), false, _ => { }),
        ["a frame too short for its reader is skipped with one warning"] = (_ => WireCodec.Frame(10, 1022), true,
            r => Assert.Single(r.Warnings, w => w.StartsWith("WorldController: message 1022 skipped: ", StringComparison.Ordinal))),
    };

    /// <summary>
    /// Hands just the names to xUnit, which makes them readable test cases; the delegates stay in
    /// Cases and are looked up again in the theory.
    /// </summary>
    public static TheoryData<string> Names => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(Names))]
    public void EachMessageChangesTheWorldAsTheTableSays(string name)
    {
        using var rig = Rig();
        var (frame, taken, check) = Cases[name];
        // The builder runs before Deliver is called, so its scene-setting messages arrive ahead of
        // the frame, and the result compared belongs to that last frame alone.
        Assert.Equal(taken, rig.Deliver(frame(rig)));
        check(rig);
    }

    /// <summary>
    /// The rig enters without a location, so this message is the first one. It triggers the seven
    /// requests exactly once and in this order, which a change to the login steps has to keep.
    /// </summary>
    [Fact]
    public void TheFirstLocationPlacesTheHeroAndSendsTheOneTimeRequestsInOrder()
    {
        using var rig = new ControllerRig().Entered(located: false);
        Assert.True(rig.Deliver(ControllerRig.Action(Hero, DataAction.SetLocation, 1002, 20 | 20u << 16)));
        Assert.Equal((1002u, 20, 20), (rig.World.MapId, rig.World.HeroX, rig.World.HeroY));
        Assert.Equal(
            [DataAction.ChangePkMode, DataAction.GetSurroundings, DataAction.Hotkeys, DataAction.ConfirmFriends, DataAction.ConfirmProficiencies,
                DataAction.ConfirmSkills, DataAction.CompleteLogin],
            rig.SentActions().Select(a => a.Action));
        // The first request tells the server the starting mode, so both sides begin in Peace.
        Assert.Equal((uint)Varnhold.App.Controller.WorldController.PkMode.Peace, rig.SentActions()[0].D1);
    }

    /// <summary>
    /// Running totals: nothing at 1.4 s, one request by 1.6 s (sent at 1.5) and a second by 4.6 s
    /// (sent at 4.5). Unanswered, two more would follow at 7.5 and 10.5 s; the location delivered
    /// at 4.6 s stops them, so the count is still 2 at 10.6 s.
    /// </summary>
    [Fact]
    public void TheLocationIsAskedAfterOneAndAHalfSecondsThenEveryThreeUntilAnswered()
    {
        using var rig = new ControllerRig().Entered(located: false);
        int Asked() => rig.SentActions().Count(a => a.Action == DataAction.SetLocation);
        rig.Run(1.4);
        Assert.Equal(0, Asked());
        rig.Run(0.2);
        Assert.Equal(1, Asked());
        rig.Run(3);
        Assert.Equal(2, Asked());
        rig.Deliver(ControllerRig.Action(Hero, DataAction.SetLocation, 1002, 20 | 20u << 16));
        rig.Run(6);
        Assert.Equal(2, Asked());
    }

    /// <summary>
    /// The name is never delivered, so the guild stays unknown and each spawn would ask again. The
    /// second spawn comes at the same moment and is held back; the third comes after 10.1 s and may
    /// ask.
    /// </summary>
    [Fact]
    public void AGuildNameIsAskedAtMostOnceInTenSeconds()
    {
        using var rig = Rig();
        int Asked() => rig.Sent.Count(s => s.Type == Msg.Guild && WireCodec.U32(s.Frame, 4) == 6);
        rig.Deliver(ControllerRig.Spawn(400003, "Robin", 21, 21, guild: 55));
        rig.Deliver(ControllerRig.Spawn(400003, "Robin", 21, 22, guild: 55));
        Assert.Equal(1, Asked());
        rig.Run(10.1);
        rig.Deliver(ControllerRig.Spawn(400003, "Robin", 21, 23, guild: 55));
        Assert.Equal(2, Asked());
    }

    /// <summary>
    /// The hero is at 20,20: x = 2 is offset -18 and stays, x = 38 is offset 18 and goes. The range
    /// is not symmetric, so a plain test on the absolute distance would get one of the two wrong.
    /// </summary>
    [Fact]
    public void CullingKeepsWhatLiesMinusEighteenToSeventeenCellsAway()
    {
        using var rig = Rig();
        rig.Deliver(ControllerRig.Spawn(400002, "Robin", 2, 20));
        rig.Deliver(ControllerRig.Spawn(400003, "Robin", 38, 20));
        rig.Run(0.1);
        Assert.True(rig.World.Entities.ContainsKey(400002));
        Assert.False(rig.World.Entities.ContainsKey(400003));
    }

    /// <summary>
    /// The same correction has two meanings. Before a jump was sent it concerns a step, and jumping
    /// stays allowed; after one was sent it counts as a refused jump, and MayJump turns false.
    /// </summary>
    [Fact]
    public void ACorrectionWithNoJumpSentTurnsTheDetourAroundAndAJumpCorrectionRefusesJumps()
    {
        using var rig = Rig();
        rig.Controller.MoveTo(30, 20);
        rig.Deliver(ControllerRig.Action(Hero, DataAction.NewCoordinates, 1002, 20 | 20u << 16));
        Assert.True(rig.Controller.MayJump);
        // Half a second of updates lets the walk to 30,20, ten cells away, send a jump. The check
        // below makes sure of it, since the second correction means nothing without one.
        rig.Run(0.5);
        Assert.Contains(rig.SentActions(), a => a.Action == DataAction.Jump);
        rig.Deliver(ControllerRig.Action(Hero, DataAction.NewCoordinates, 1002, 20 | 20u << 16));
        Assert.False(rig.Controller.MayJump);
    }

    /// <summary>
    /// Layout: the entity or guild id at 4, the kind in one byte at 8, the string list from 9 on,
    /// so the size is 9 plus the list. With kind 3 the guild name is the text's first word, "Lions"
    /// out of "Lions of the east"; with kind 10 "hpk-goldring" becomes the halo "goldring".
    /// </summary>
    private static byte[] Strings(uint uid, byte type, string text)
    {
        var list = WireCodec.List(text);
        var f = WireCodec.Frame(9 + list.Length, 1015);
        WireCodec.Put(f, 4, uid);
        WireCodec.Put(f, 8, type);
        list.CopyTo(f, 9);
        return f;
    }

    /// <summary>
    /// Id at 4, level at 8 and experience at 12, whose 4 bytes end at 16. That is why the 12-byte
    /// frame in the table is skipped: it stops before the experience.
    /// </summary>
    private static byte[] Proficiency(ushort id, ushort level, uint experience)
    {
        var f = WireCodec.Frame(16, 1025);
        WireCodec.Put(f, 4, id);
        WireCodec.Put(f, 8, level);
        WireCodec.Put(f, 12, experience);
        return f;
    }

    private static byte[] Vigor(int size, byte kind, uint vigor)
    {
        var f = WireCodec.Frame(size, 1033);
        f[4] = kind;
        // Four bytes at offset 8 need a frame of 12. The 11-byte frame leaves the value out, so
        // the builder does not write past its end and the short frame still reaches the
        // dispatcher.
        if (size >= 12) WireCodec.Put(f, 8, vigor);
        return f;
    }

    /// <summary>
    /// The guild id is at 4 and the rank is the single byte at 20; the rest of the 40 bytes is not
    /// set here.
    /// </summary>
    private static byte[] GuildAttr(uint guild, byte rank)
    {
        var f = WireCodec.Frame(40, 1106);
        WireCodec.Put(f, 4, guild);
        f[20] = rank;
        return f;
    }

    /// <summary>
    /// The coordinates are cast to ushort so that each takes two bytes: x fills 16 and 17, and y
    /// follows at 18. A wider write of x would run into y's place.
    /// </summary>
    private static byte[] Sob(uint id, int x, int y)
    {
        var f = WireCodec.Frame(40, 1109);
        WireCodec.Put(f, 4, id);
        WireCodec.Put(f, 8, 5000u);
        WireCodec.Put(f, 12, 5000u);
        WireCodec.Put(f, 16, (ushort)x);
        WireCodec.Put(f, 18, (ushort)y);
        return f;
    }
}
