/*
 * Delivers interact and skill-effect packets to a rig holding the hero, a monster and another
 * player, then reads the floating texts per target and the life left. The texts of a packet appear
 * on delivery, except for a second part that needs time to pass. Both kinds of packet also touch
 * the fight itself, so targets, deaths and the hero's swing are checked as well.
 */
using DevRealm.Wire;
using Varnhold.Net.Messages;

namespace Varnhold.Tests.App.Controller;

/// <summary>Combat messages as floating numbers over the hero and the monsters, and the life they take.</summary>
public sealed class WorldControllerPresentationTests
{
    private const uint Hero = ControllerRig.HeroId;
    private const uint Bird = 400001;
    private const uint Other = 1000100;

    private static ControllerRig Rig()
    {
        var rig = new ControllerRig().Entered();
        rig.Deliver(ControllerRig.Spawn(Bird, "Robin", 22, 20, life: 150, level: 12));
        rig.Deliver(ControllerRig.Spawn(Other, "Wanderer", 21, 21, life: 90, level: 20));
        rig.Run(0.05);
        return rig;
    }

    private static List<string> Texts(ControllerRig rig, uint target) =>
        [.. rig.View.Floaters.Where(f => f.Target == target).Select(f => f.Label.Text)];

    // (message, target, texts shown at once, texts 0.3 s later)
    public static TheoryData<string, uint, string[], string[]> Numbers => new()
    {
        { "blow of 0 on the hero", Hero, ["Dodge"], ["Dodge"] },
        { "blow of 0 on a monster", Bird, ["Miss"], ["Miss"] },
        { "blow of 12 on the hero", Hero, ["-12"], ["-12"] },
        { "poison tick", Bird, ["-5"], ["-5"] },
        { "twofold blades of 7", Bird, ["3"], ["3", "4"] },
        { "twofold blades of 1", Bird, ["1"], ["1"] },
        { "toxic fog", Other, ["Poisoned"], ["Poisoned"] },
        { "skill damage on the hero", Hero, ["-9"], ["-9"] },
        { "meditation", Hero, ["+15"], ["+15"] },
        { "heal", Other, ["+20"], ["+20"] },
    };

    /// <summary>
    /// Builds the packet for a row of Numbers; a row without an arm here throws. The twofold blades
    /// split 7 into 3 at once and 4 later, while 1 cannot be split and shows once. Toxic fog is
    /// aimed at a cell, (21, 21) packed as 21 + 21 * 65536 = 1376277, and shows a word in place of
    /// its damage of 1.
    /// </summary>
    private static byte[] Message(string name) => name switch
    {
        "blow of 0 on the hero" => ControllerRig.Interact(Bird, Hero, InteractAction.Attack, 0),
        "blow of 0 on a monster" => ControllerRig.Interact(Hero, Bird, InteractAction.Attack, 0),
        "blow of 12 on the hero" => ControllerRig.Interact(Bird, Hero, InteractAction.Attack, 12),
        "poison tick" => ControllerRig.Interact(Other, Bird, InteractAction.Poison, 5),
        "twofold blades of 7" => ServerMessages.SkillEffect(Hero, Bird, 6000, 0, [(Bird, 7)]),
        "twofold blades of 1" => ServerMessages.SkillEffect(Hero, Bird, 6000, 0, [(Bird, 1)]),
        "toxic fog" => ServerMessages.SkillEffect(Hero, 21 | 21u << 16, 6001, 0, [(Other, 1)]),
        "skill damage on the hero" => ServerMessages.SkillEffect(Other, Hero, 1000, 1, [(Hero, 9)]),
        "meditation" => ServerMessages.SkillEffect(Hero, Hero, 1010, 0, [(Hero, 15)]),
        "heal" => ServerMessages.SkillEffect(Hero, Other, 1005, 0, [(Other, 20)]),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void EachCombatMessageFloatsItsNumber(string name, uint target, string[] atOnce, string[] later)
    {
        using var rig = Rig();
        Assert.True(rig.Deliver(Message(name)));
        Assert.Equal(atOnce, Texts(rig, target));
        rig.Run(0.3);
        Assert.Equal(later, Texts(rig, target));
    }

    [Fact]
    public void ABlowTakesTheLifeAtOnceAndAKillEndsTheFight()
    {
        using var rig = Rig();
        rig.Controller.OnEntityTapped(rig.World.Entities[Bird]);
        // No frame runs between delivery and check: the life drops from 150 to 50 as the packet is
        // handled.
        rig.Deliver(ControllerRig.Interact(Hero, Bird, InteractAction.Attack, 100));
        Assert.Equal(50, rig.World.Entities[Bird].Life);
        // A kill marks the monster dead and clears the attack target, but its value of 1 floats no
        // number, so 100 stays the only text.
        rig.Deliver(ControllerRig.Interact(Hero, Bird, InteractAction.Kill, 1));
        Assert.True(rig.World.Entities[Bird].Dead);
        Assert.Equal(0u, rig.Controller.AttackTarget);
        Assert.Equal(["100"], Texts(rig, Bird));
    }

    [Fact]
    public void TheServersEchoOfTheHerosOwnCastSwingsNoSecondTime()
    {
        using var rig = Rig();
        rig.World.Skills[1000] = 1;
        rig.Controller.Cast(1000, Bird);
        rig.Run(0.05);
        Assert.Single(rig.Sent, s => s.Type == Msg.Interact);
        // The age grows with time and a new swing would start it again from zero. It must
        // therefore still exceed this reading after 0.1 s and the echo.
        float age = rig.View.HeroSwingAge;
        rig.Run(0.1);
        rig.Deliver(ServerMessages.SkillEffect(Hero, Bird, 1000, 1, [(Bird, 30)]));
        Assert.True(rig.View.HeroSwingAge > age, "the echo started a second swing");
        Assert.Equal(["30"], Texts(rig, Bird));
        // The echo skips the swing but not the damage: 150 - 30 = 120.
        Assert.Equal(120, rig.World.Entities[Bird].Life);
    }
}
