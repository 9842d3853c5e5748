using Varnhold.App.Services;
using Varnhold.Game;
using Varnhold.Net.Messages;

namespace Varnhold.App.Ui;

// Whether the hero can use a skill right now and, if not, why, in a sentence for the HUD's status
// line. What the hero holds and wears comes through its gear's predicates, which the world controller
// binds; an unset weapon predicate never refuses and an unset legendary predicate counts as nothing worn.
public sealed partial class SkillBar
{
    public const ushort HerculesSkill = 1115;
    public const ushort TwoKatanaSkill = 6000;
    public const ushort FlySkill = 8002, AdvancedFlySkill = 8003;
    public const ushort SupermanSkill = 1025, CycloneSkill = 1110;
    public const int KatanaSubtype = 601;

    /// <summary>Gear with no test bound: nothing refuses, nothing legendary is worn.</summary>
    private static readonly HeroGear Unarmed = new();

    /// <summary>The running program's weapon test (<see cref="HeroGear.Holds"/>); the app's parts ask their own gear.</summary>
    public static Func<int, bool>? Holds => GameServices.Process?.Gear.Holds;

    /// <summary>The running program's both-hands test.</summary>
    public static Func<int, bool>? HoldsBoth => GameServices.Process?.Gear.HoldsBoth;

    /// <summary>The running program's pair test.</summary>
    public static Func<bool>? HoldsPair => GameServices.Process?.Gear.HoldsPair;

    /// <summary>The running program's legendary test.</summary>
    public static Func<string, bool>? WearsLegendary => GameServices.Process?.Gear.WearsLegendary;

    public static bool Wears(string piece) => GameServices.Process?.Gear.Wears(piece) ?? false;

    public static string WeaponName(int subtype) => subtype switch
    {
        410 => "a Blade",
        420 => "a Sword",
        430 => "a Hook",
        440 => "a Whip",
        450 => "an Axe",
        460 => "a Hammer",
        480 => "a Club",
        481 => "a Scepter",
        490 => "a Dagger",
        500 => "a Bow",
        510 => "a Glaive",
        530 => "a Poleaxe",
        540 => "a LongHammer",
        560 => "a Spear",
        561 => "a Wand",
        580 => "a Halbert",
        601 => "a Katana",
        900 => "a Shield",
        _ => "the right weapon",
    };

    /// <summary>None when the skill can be used now by the running program's hero; otherwise the refusal.</summary>
    public static string? CanPay(SkillInfo s, HeroInfo hero) => CanPay(s, hero, GameServices.Process?.Gear ?? Unarmed);

    /// <summary>None when the skill can be used now by a hero with this gear; otherwise the refusal for the status line.</summary>
    public static string? CanPay(SkillInfo s, HeroInfo hero, HeroGear gear)
    {
        string name = s.Name ?? "";
        if (s.WeaponSubtype > 0 && gear.Holds?.Invoke(s.WeaponSubtype) == false)
            return name + " needs " + WeaponName(s.WeaponSubtype) + " equipped.";
        if (s.Id == HerculesSkill && gear.HoldsPair?.Invoke() == false)
            return name + " needs two weapons of the same type.";
        if (s.Id == TwoKatanaSkill && gear.HoldsBoth?.Invoke(KatanaSubtype) == false)
            return name + " needs a katana in each hand.";
        if (s.UseXP == 1 && (hero.Status & StatusFlags.XpStart) == 0)
            return name + " needs a full XP bar.";
        if (s.Id is FlySkill or AdvancedFlySkill && (hero.Status & (StatusFlags.Superman | StatusFlags.Cyclone)) != 0)
            return "Can't fly during Cyclone or Superman.";
        if (s.Id is SupermanSkill or CycloneSkill && (hero.Status & StatusFlags.Fly) != 0)
            return "Can't use " + name + " while flying.";

        int mana = gear.Wears("LegendaryBag") ? (s.UseMP + 1) / 2 : s.UseMP;
        int stamina = gear.Wears("LegendaryRing") || gear.Wears("LegendaryBracelet") ? (3 * s.UseStamina + 3) / 4 : s.UseStamina;
        if (gear.Wears("LegendaryArmor"))
        {
            if (mana >= 1 && hero.Life <= mana)
                return "Not enough HP for " + name + ".";
        }
        else if (hero.Mana < mana)
            return "Not enough mana for " + name + ".";
        if (hero.Stamina >= 0 && hero.Stamina < stamina)
            return "Not enough stamina for " + name + ".";
        return null;
    }
}
