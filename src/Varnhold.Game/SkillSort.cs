/*
 * Gives skill shapes explicit numbers with gaps; a new SkillInfo's Sort is 0, which matches no
 * member.
 */
namespace Varnhold.Game;

/// <summary>The shape of a skill.</summary>
public enum SkillSort
{
    Attack = 1,
    HealTarget = 2,
    Cross = 3,
    Sector = 4,
    Area = 5,
    AttachStatus = 6,
    DetachStatus = 7,
    Square = 8,
    JumpAttack = 9,
    Line = 14,
    AtkRange = 15,
    StatusAttack = 16,
    Transform = 19,
    AddMana = 20,
}
