namespace Varnhold.Game;

/// <summary>Whom a skill targets.</summary>
public enum SkillTarget
{
    Enemy = 0,
    BuffPlayer = 1,
    Self = 2,
    NoTarget = 4,
    WeaponPassive = 8,
}
