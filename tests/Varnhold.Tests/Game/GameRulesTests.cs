/*
 * Fixes the numbers and edge cases of the client's game rules: battle power, talisman points, the
 * counter-kill state, character creation, looks and directions. Most tests are tables that feed
 * plain values to a static rule and compare the result, with the boundary rows next to each other.
 * The counter-kill tests instead check what a rule writes into a fresh HeroInfo, and the creation
 * tests compare packet bytes. The classes share no state, so they can run in any order.
 */
using Varnhold.Game;
using Varnhold.Net.Messages;

namespace Varnhold.Tests.Game;

public class BattlePowerTests
{
    /// <summary>
    /// Stands in for worn gear as a lookup by slot. A slot that was not given falls to the default
    /// tuple, so its item is null; if a slot is given twice, the first wins.
    /// </summary>
    private static Func<int, Item?> Wearing(params (int Slot, Item Item)[] worn) =>
        slot => worn.FirstOrDefault(w => w.Slot == slot).Item;

    /// <summary>
    /// Level 100, one rebirth and medal 3 make 108 before gear, as the quality 5 row shows. The
    /// last digit of the type is the quality, and 9 adds 4: 108 + 4 = 112, or 108 + 8 = 116 when
    /// the weapon counts twice.
    /// </summary>
    [Theory]
    [InlineData(410009u, 0u, 112)] // quality 9 in the right hand
    [InlineData(421009u, 0u, 116)] // two-handed with the left hand empty counts twice
    [InlineData(421009u, 900000u, 112)] // a left-hand item ends the two-handed case (and a plain shield adds 0)
    [InlineData(500009u, 900009u, 116)] // a bow counts twice and the left hand is ignored
    [InlineData(410005u, 0u, 108)]
    public void WorkedExamples(uint right, uint left, int power)
    {
        var worn = new List<(int, Item)> { (4, new Item { Type = right }) };
        // Slot 5 is left out altogether for 0, because the two-handed case depends on an empty
        // left hand, not on an item of type 0.
        if (left != 0) worn.Add((5, new Item { Type = left }));
        Assert.Equal(power, BattlePower.Calculate(100, 1, 3, Wearing(worn.ToArray()), extended: true));
    }

    [Fact]
    public void PlusGemsAndExtendedSlots()
    {
        // The four terms for slot 1 are quality 6, the plus, gem 13 and gem 255. In slot 12 a plus
        // of 15 is capped at 12.
        var worn = Wearing(
            (1, new Item { Type = 111006, Plus = 2, Gem1 = 13, Gem2 = 255 }), // 1 + 2 + 2 + 1
            (10, new Item { Type = 201009 }),
            (11, new Item { Type = 202007 }),
            (12, new Item { Type = 300000, Plus = 15 }),
            (7, new Item { Type = 410009 })); // slot 7 never counts
        Assert.Equal(6, BattlePower.Calculate(0, 0, 0, worn, extended: false));
        // Slots 10, 11 and 12 add 4, 2 and 12, for 24 in all; without the extended flag they add
        // nothing.
        Assert.Equal(6 + 4 + 2 + 12, BattlePower.Calculate(0, 0, 0, worn, extended: true));
    }

    [Fact]
    public void HeroOverloadUsesTheRecordAndTheWornGear()
    {
        var inv = new Inventory();
        inv.Items[1] = new Item { Uid = 1, Type = 410009, Location = 4 };
        // Same type as the worn weapon but at location 0, so it must not count; if it did, the
        // total would pass 112.
        inv.Items[2] = new Item { Uid = 2, Type = 410009, Location = 0 };
        var hero = new HeroInfo { Level = 100, Reborn = 1, NobilityMedal = 3 };
        Assert.Equal(112, BattlePower.Calculate(hero, inv, true));
        Assert.Equal(0, BattlePower.Calculate(null, inv, true));
    }
}

public class TalismanTests
{
    /// <summary>
    /// Points add up by part: a shield of quality 8 with one socket gives 40 + 160 = 200, where 40
    /// is the row for quality 8 alone. Quality 5 gives 0 whatever its plus and sockets, and so does
    /// a plus of 13, one above the highest that counts.
    /// </summary>
    [Theory]
    [InlineData(410006u, 4, 1, 1, 5u + 240u)] // quality 6 ignores sockets
    [InlineData(130009u, 3, 1, 0, 3080u)]
    [InlineData(130009u, 13, 1, 0, 0u)]
    [InlineData(410009u, 0, 12, 12, 1960u)] // weapon with two sockets
    [InlineData(900008u, 0, 1, 0, 200u)] // a shield counts as a weapon
    [InlineData(130008u, 0, 0, 0, 40u)]
    [InlineData(130007u, 12, 0, 0, 10u + 72000u)]
    [InlineData(130005u, 3, 1, 1, 0u)]
    [InlineData(130009u, 0, 0, 1, 0u)] // a second gem without a first
    public void Contribution(uint type, int plus, int gem1, int gem2, uint points)
    {
        Assert.Equal(points, Talisman.Contribution(type, (byte)plus, (byte)gem1, (byte)gem2));
    }

    /// <summary>
    /// The cost is 0 until 30% of the required points are reached: 2400 of 8000, or 6000 of 20000.
    /// From there it is 0.7 for each missing point, so 5600 missing cost 3920, and a single missing
    /// point, 0.7, comes out as 1. With both gems nothing is required and the cost is 0.
    /// </summary>
    [Theory]
    [InlineData(2400u, 0, 0, 3920u)]
    [InlineData(2399u, 0, 0, 0u)]
    [InlineData(7999u, 0, 0, 1u)]
    [InlineData(8000u, 0, 0, 0u)]
    [InlineData(6000u, 1, 0, 9800u)]
    [InlineData(5999u, 1, 0, 0u)]
    [InlineData(10000u, 1, 1, 0u)]
    public void FinishCost(uint progress, int gem1, int gem2, uint cost)
    {
        Assert.Equal(cost, Talisman.FinishCost(progress, (byte)gem1, (byte)gem2));
    }

    [Fact]
    public void RequiredAndMaterial()
    {
        Assert.Equal((8000u, 20000u, 0u), (Talisman.Required(0, 0), Talisman.Required(1, 0), Talisman.Required(1, 1)));
        // The talisman range runs from 201000 to 202999, both ends included.
        Assert.True(Talisman.Is(201000) && Talisman.Is(202999) && !Talisman.Is(203000));
        // Material must be unworn, unlocked gear of sufficient quality. 1088009 ends in 9 but is
        // refused all the same, so the last digit alone does not decide.
        Assert.True(Talisman.Material(new Item { Type = 130009 }));
        Assert.False(Talisman.Material(new Item { Type = 130009, Location = 3 }));
        Assert.False(Talisman.Material(new Item { Type = 130009, Locked = true }));
        Assert.False(Talisman.Material(new Item { Type = 130005 }));
        Assert.False(Talisman.Material(new Item { Type = 1088009 }));
        Assert.False(Talisman.Material(null));
    }
}

public class CounterKillStateTests
{
    /// <summary>
    /// A packet is taken only if attacker and target are both the hero, the hero id is not 0, the
    /// action is CounterKill and the value is 0 or 1. The value then becomes the enabled flag.
    /// </summary>
    [Theory]
    [InlineData(7u, 7u, 7u, 1u, InteractAction.CounterKill, true, true)]
    [InlineData(7u, 7u, 7u, 0u, InteractAction.CounterKill, true, false)]
    [InlineData(7u, 7u, 7u, 2u, InteractAction.CounterKill, false, false)]
    [InlineData(7u, 8u, 7u, 1u, InteractAction.CounterKill, false, false)]
    [InlineData(7u, 7u, 7u, 1u, InteractAction.Attack, false, false)]
    [InlineData(0u, 0u, 0u, 1u, InteractAction.CounterKill, false, false)]
    public void FromAnInteraction(uint heroId, uint attacker, uint target, uint value, InteractAction action, bool taken, bool enabled)
    {
        var hero = new HeroInfo();
        var packet = new InteractPacket { Attacker = attacker, Target = target, Value = value, Action = action };
        Assert.Equal(taken, CounterKillState.Apply(hero, heroId, packet));
        // Both flags start false, so this also proves that a refused packet leaves the hero
        // untouched.
        Assert.Equal((taken, enabled), (hero.CounterKillKnown, hero.CounterKillEnabled));
    }

    /// <summary>
    /// The phrase matches in any letter case but must be followed by a space or the end of the
    /// line, which is why "enabled.more" fails. Speaker and channel must fit too, so players cannot
    /// switch the state by typing the words.
    /// </summary>
    [Theory]
    [InlineData("SYSTEM", ChatType.System, "counter-kill ENABLED. Stay safe", true, true)]
    [InlineData("SYSTEM", ChatType.GM, "Counter-Kill enabled.", true, true)]
    [InlineData("SYSTEM", ChatType.System, "Counter-Kill enabled.more", false, false)]
    [InlineData("SYSTEM", ChatType.System, "Counter-Kill disabled.", true, false)]
    [InlineData("SYSTEM", ChatType.System, "COUNTER-KILL TERMINATED.", true, false)]
    [InlineData("Bob", ChatType.System, "Counter-Kill enabled. ", false, false)]
    [InlineData("SYSTEM", ChatType.Talk, "Counter-Kill enabled.", false, false)]
    public void FromATalkLine(string speaker, ChatType channel, string words, bool taken, bool enabled)
    {
        var hero = new HeroInfo();
        var line = new TalkMessage { Speaker = speaker, Type = channel, Words = words };
        Assert.Equal(taken, CounterKillState.Apply(hero, line));
        Assert.Equal((taken, enabled), (hero.CounterKillKnown, hero.CounterKillEnabled));
    }
}

public class CharacterCreationTests
{
    /// <summary>
    /// The first row has 15 letters and the third 16. "Hero\n" guards against a pattern ending in
    /// $, which in .NET also matches before a final newline. The banned word is found inside a name
    /// and in any case.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmno", null)]
    [InlineData("Hero1", null)]
    [InlineData("abcdefghijklmnop", "Name must be 4-15 letters or digits.")]
    [InlineData("abc", "Name must be 4-15 letters or digits.")]
    [InlineData("my hero", "Name must be 4-15 letters or digits.")]
    [InlineData("Hero\n", "Name must be 4-15 letters or digits.")]
    [InlineData("Heroé", "Name must be 4-15 letters or digits.")]
    [InlineData("", "Name must be 4-15 letters or digits.")]
    [InlineData(null, "Name must be 4-15 letters or digits.")]
    [InlineData("theADMINx", "That name is not allowed.")]
    public void NameRule(string? name, string? message)
    {
        Assert.Equal(message, CharacterCreation.ValidateName(name));
    }

    [Fact]
    public void RegisterBodyIsThreeFieldsMeshAndProfession()
    {
        var w = new PacketWriter();
        CharacterCreation.WriteRegister(w, "acc", "Névé", null, 2001, StartClass.Taoist);
        byte[] body = w.ToArray();
        // Three text fields of 16 bytes, two bytes of mesh and one of profession: 48 + 2 + 1 = 51.
        Assert.Equal(51, body.Length);
        byte[] expected = new byte[51];
        "acc"u8.CopyTo(expected);
        "N?v?"u8.CopyTo(expected.AsSpan(16));
        // 2001 is 0x07D1, written low byte first. The null third field stays zero, and letters
        // outside ASCII become "?".
        expected[48] = 0xD1;
        expected[49] = 0x07;
        expected[50] = 100;
        Assert.Equal(expected, body);
    }

    [Fact]
    public void LongFieldsAreCutAtSixteenBytes()
    {
        var w = new PacketWriter();
        CharacterCreation.WriteRegister(w, new string('a', 20), "", "secret", 1003, StartClass.Trojan);
        byte[] body = w.ToArray();
        Assert.Equal(new string('a', 16), System.Text.Encoding.ASCII.GetString(body, 0, 16));
        // Byte 16 opens the empty second field; a 0 here shows that the 20 letters did not spill
        // over. A full field has no closing zero.
        Assert.Equal(0, body[16]);
        Assert.Equal("secret", System.Text.Encoding.ASCII.GetString(body, 32, 6));
    }
}

public class CharacterLookTests
{
    [Fact]
    public void LooksDifferingOnlyInGarmentAreUnequalButHashAlike()
    {
        var a = new CharacterLook { Body = 3, Armor = 130005, WeaponR = 410001, Hair = 310, Steed = 4, SteedPlus = 2 };
        var b = a with { Garment = 181305 };
        Assert.NotEqual(a, b);
        // Leaving Garment out of the hash is allowed, since unequal values may share one; Equals
        // still tells them apart.
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.Equal(a, a with { });
        Assert.NotEqual(a, a with { SteedPlus = 3 });
        // The weights are pinned, so changing one or adding a field to the hash breaks this line.
        // The sum here is 1320509.
        Assert.Equal(31 * 3 + 7 * 130005 + 410001 + 310 + 11 * 4 + 13 * 2, a.GetHashCode());
    }

    [Theory]
    [InlineData(0x000096FFu, 0)] // bytes 255, 150, 0 are row 0 itself
    [InlineData(0xFF0096FFu, 0)] // the top byte does not count
    [InlineData(0x0000CE00u, 16)] // 0, 206, 0
    [InlineData(0x00000000u, 27)]
    [InlineData(0x00FFFFFFu, 38)]
    [InlineData(0x00699100u, 15)] // 0, 145, 105 is as near to row 18 as to row 15: the first wins
    public void SteedCoatIsTheNearestRow(uint color, int row)
    {
        Assert.Equal(row, CharacterLook.SteedCoat(color));
    }

    [Fact]
    public void ExactPaletteColoursFindTheirOwnRow()
    {
        for (int r = 0; r < 49; r++)
        {
            // Packs the row with column 0 in the low byte, the order SteedCoat unpacks. An exact
            // colour has distance 0, and as ties go to the earlier row, this also proves that no
            // two rows are equal.
            uint c = (uint)(CharacterLook.SteedCoats[r, 0] | CharacterLook.SteedCoats[r, 1] << 8 | CharacterLook.SteedCoats[r, 2] << 16);
            Assert.Equal(r, CharacterLook.SteedCoat(c));
        }
    }

    /// <summary>
    /// The expected body is the last digit of the lookface in these rows; the digits before it,
    /// such as 251200 in 2512002, drop out.
    /// </summary>
    [Theory]
    [InlineData(1003u, 3)]
    [InlineData(2512002u, 2)]
    [InlineData(310001u, 1)]
    public void BodyFromLookface(uint lookface, int body)
    {
        Assert.Equal(body, CharacterLook.BodyFromLookface(lookface));
    }
}

public class DirectionTests
{
    /// <summary>
    /// Only the direction counts, not the distance, so (5, 5) works like a single step. (0, 0) has
    /// no direction and gives -1, which callers must check before using it as an index.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 6)]
    [InlineData(0, 1, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(-1, -1, 3)]
    [InlineData(5, 5, 7)]
    [InlineData(-2, 1, 1)]
    [InlineData(0, -3, 4)]
    public void TowardIsTheNearestDirectionOnScreen(int dx, int dy, int d)
    {
        Assert.Equal(d, Direction.Toward(dx, dy));
    }

    [Fact]
    public void EveryUnitStepPointsBackToItsDirection()
    {
        // Ties the step tables to Toward: reordering DX or DY without the other, or without
        // Toward, fails here.
        for (int d = 0; d < 8; d++) Assert.Equal(d, Direction.Toward(Direction.DX[d], Direction.DY[d]));
    }
}
