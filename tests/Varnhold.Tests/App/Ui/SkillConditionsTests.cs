/*
 * Tests the check that decides whether a hero may use a skill: it returns null when the skill is
 * allowed and otherwise the sentence to show. Each test builds a skill and a hero with harmless
 * defaults and changes just the values in question. What the hero wears or holds is answered by
 * predicates set on the gear object. Several cases break two rules at once, because the order of
 * the checks decides which sentence the player sees.
 */
using Varnhold.App.Services;
using Varnhold.App.Ui;
using Varnhold.Game;
using Varnhold.Net.Messages;

namespace Varnhold.Tests.App.Ui;

/// <summary>The refusal rule, on a gear of the test's own.</summary>
public sealed class SkillConditionsTests
{
    /// <summary>
    /// xUnit makes a new instance for each case, so predicates set by one test do not reach the
    /// next.
    /// </summary>
    readonly HeroGear _gear = new();

    /// <summary>
    /// The defaults cover a skill without costs, so a refusal comes from the value a test changes.
    /// </summary>
    static HeroInfo Hero(int life = 100, int mana = 100, int stamina = 100, ulong status = 0) =>
        new() { Life = life, Mana = mana, Stamina = stamina, Status = status };

    static SkillInfo Skill(ushort id = 1000, int mp = 0, int stamina = 0, int weapon = 0, int xp = 0, string name = "Bolt") =>
        new() { Id = id, UseMP = mp, UseStamina = stamina, WeaponSubtype = weapon, UseXP = xp, Name = name };

    [Theory]
    [InlineData(500, "Bolt needs a Bow equipped.")]
    [InlineData(450, "Bolt needs an Axe equipped.")]
    [InlineData(777, "Bolt needs the right weapon equipped.")]
    public void WeaponTestComesFirst(int subtype, string refusal)
    {
        _gear.Holds = _ => false;
        // Weapon and mana both fail here, and the weapon is named. Once the weapon is held, the
        // same skill and hero give the mana refusal.
        Assert.Equal(refusal, SkillBar.CanPay(Skill(mp: 500, weapon: subtype), Hero(mana: 0), _gear));
        _gear.Holds = s => s == subtype;
        Assert.Equal("Not enough mana for Bolt.", SkillBar.CanPay(Skill(mp: 500, weapon: subtype), Hero(mana: 0), _gear));
    }

    /// <summary>
    /// The article is part of the name, since it goes straight into the sentence: "an Axe" but "a
    /// Bow". An unlisted subtype such as 0 or 777 gets the general wording.
    /// </summary>
    [Theory]
    [InlineData(410, "a Blade")]
    [InlineData(420, "a Sword")]
    [InlineData(430, "a Hook")]
    [InlineData(440, "a Whip")]
    [InlineData(450, "an Axe")]
    [InlineData(460, "a Hammer")]
    [InlineData(480, "a Club")]
    [InlineData(481, "a Scepter")]
    [InlineData(490, "a Dagger")]
    [InlineData(500, "a Bow")]
    [InlineData(510, "a Glaive")]
    [InlineData(530, "a Poleaxe")]
    [InlineData(540, "a LongHammer")]
    [InlineData(560, "a Spear")]
    [InlineData(561, "a Wand")]
    [InlineData(580, "a Halbert")]
    [InlineData(601, "a Katana")]
    [InlineData(900, "a Shield")]
    [InlineData(0, "the right weapon")]
    public void WeaponNames(int subtype, string name) => Assert.Equal(name, SkillBar.WeaponName(subtype));

    /// <summary>
    /// A gear without predicates lets the skill through, so a caller that cannot answer a question
    /// may leave it unset.
    /// </summary>
    [Fact]
    public void UnsetPredicatesNeverRefuse()
    {
        Assert.Null(SkillBar.CanPay(Skill(weapon: 500), Hero(), _gear));
        Assert.Null(SkillBar.CanPay(Skill(1115), Hero(), _gear));
        Assert.Null(SkillBar.CanPay(Skill(6000), Hero(), _gear));
        Assert.False(SkillBar.Wears("LegendaryBag"));
    }

    [Fact]
    public void HerculesNeedsAPairAndTwofoldBladesTwoKatanas()
    {
        _gear.HoldsPair = () => false;
        _gear.HoldsBoth = s => false;
        Assert.Equal("Hercules needs two weapons of the same type.", SkillBar.CanPay(Skill(1115, name: "Hercules"), Hero(), _gear));
        Assert.Equal("Blades needs a katana in each hand.", SkillBar.CanPay(Skill(6000, name: "Blades"), Hero(), _gear));
        // Skill 6000 is not put to the pair test.
        _gear.HoldsBoth = s => s == 601;
        // `HoldsPair` still answers false at this point, so a null result shows that it was not
        // asked for this id.
        Assert.Null(SkillBar.CanPay(Skill(6000, name: "Blades"), Hero(), _gear));
    }

    /// <summary>
    /// The XP bar counts as full when the status has `XpStart`. Mana is 0 in the first two cases,
    /// so the first shows that the bar is checked before the cost.
    /// </summary>
    [Fact]
    public void XpSkillNeedsAFullBarBeforeAnyCost()
    {
        Assert.Equal("Cyclone needs a full XP bar.", SkillBar.CanPay(Skill(1110, mp: 999, xp: 1, name: "Cyclone"), Hero(mana: 0), _gear));
        Assert.Equal("Not enough mana for Cyclone.", SkillBar.CanPay(Skill(1110, mp: 999, xp: 1, name: "Cyclone"), Hero(mana: 0, status: StatusFlags.XpStart), _gear));
        Assert.Equal(" needs a full XP bar.", SkillBar.CanPay(Skill(xp: 1, name: ""), Hero(), _gear));
    }

    /// <summary>
    /// Superman or Cyclone blocks 8002 and 8003, but being in flight already does not block 8002.
    /// In the other direction, flight blocks 1025 and 1110. The helper leaves the XP cost at 0, so
    /// the XP bar cannot refuse 1110 first.
    /// </summary>
    [Theory]
    [InlineData(8002, StatusFlags.Superman, "Can't fly during Cyclone or Superman.")]
    [InlineData(8003, StatusFlags.Cyclone, "Can't fly during Cyclone or Superman.")]
    [InlineData(8002, StatusFlags.Fly, null)]
    [InlineData(1025, StatusFlags.Fly, "Can't use Rush while flying.")]
    [InlineData(1110, StatusFlags.Fly, "Can't use Rush while flying.")]
    [InlineData(1025, StatusFlags.Cyclone, null)]
    public void FlightConflicts(ushort id, ulong status, string? refusal) =>
        Assert.Equal(refusal, SkillBar.CanPay(Skill(id, name: "Rush"), Hero(status: status), _gear));

    /// <summary>
    /// Half of 15 is 7.5 and three quarters of 10 is 7.5, so either cost rounds up to 8. With the
    /// armor the mana cost is taken from life instead, and life must stay above zero: a cost of 30
    /// is refused at 30 and allowed at 31.
    /// </summary>
    [Theory]
    [InlineData(15, 0, "LegendaryBag", 8, 100, 100)]        // the bag halves mana, rounding up: 8
    [InlineData(15, 0, "LegendaryBag", 7, 100, 100, "Not enough mana for Bolt.")]
    [InlineData(15, 0, null, 14, 100, 100, "Not enough mana for Bolt.")]
    [InlineData(0, 10, "LegendaryRing", 100, 100, 8)]       // three quarters of stamina, rounding up: 8
    [InlineData(0, 10, "LegendaryRing", 100, 100, 7, "Not enough stamina for Bolt.")]
    [InlineData(0, 10, "LegendaryBracelet", 100, 100, 8)]
    [InlineData(0, 10, null, 100, 100, 9, "Not enough stamina for Bolt.")]
    [InlineData(0, 10, null, 100, 100, -1)]                 // unknown stamina never refuses
    [InlineData(30, 0, "LegendaryArmor", 0, 30, 100, "Not enough HP for Bolt.")]
    [InlineData(30, 0, "LegendaryArmor", 0, 31, 100)]
    [InlineData(0, 0, "LegendaryArmor", 0, 0, 100)]         // no cost never fails the life test
    public void CostsAfterTheLegendaryReductions(int mp, int stamina, string? wearing, int heroMana, int heroLife, int heroStamina, string? refusal = null)
    {
        // A null `wearing` matches no piece, so those cases pay the full cost.
        _gear.WearsLegendary = piece => piece == wearing;
        Assert.Equal(refusal, SkillBar.CanPay(Skill(mp: mp, stamina: stamina), Hero(life: heroLife, mana: heroMana, stamina: heroStamina), _gear));
    }
}
