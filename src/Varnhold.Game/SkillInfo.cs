/*
 * Holds one skill's values in plain mutable fields; the properties work out their answers from
 * Target, Sort, AutoActive and UseXP on every read, so they follow later changes to those fields.
 */
namespace Varnhold.Game;

/// <summary>One skill at one level, as the skill table gives it.</summary>
public sealed class SkillInfo
{
    public ushort Id;
    public ushort Level;
    public SkillSort Sort;
    public bool Ground;
    public SkillTarget Target;
    public int UseMP;
    public int Distance;
    public int Range;
    public int UseXP;
    public int UseStamina;
    public int WeaponSubtype;
    public int IntoneMs;
    public int PcIntoneMs;
    public int PcDelayMs;
    public uint NeedExp;
    public bool AutoActive;
    public string Name = "";

    public bool Passive => Target == SkillTarget.WeaponPassive || AutoActive;

    public bool OnSelf => Target == SkillTarget.Self || Sort == SkillSort.AddMana;

    /// <summary>
    /// Either test is enough: a HealTarget skill is friendly even when Target is Enemy.
    /// </summary>
    public bool Friendly => Sort is SkillSort.HealTarget or SkillSort.AttachStatus or SkillSort.DetachStatus
        || Target == SkillTarget.BuffPlayer;

    public bool NeedsXp => UseXP == 1;
}
