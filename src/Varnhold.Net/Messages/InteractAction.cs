namespace Varnhold.Net.Messages;

/// <summary>The u32 action of message 1022.</summary>
public enum InteractAction : uint
{
    Attack = 2,
    Poison = 4,
    Kill = 14,
    MagicAttack = 21,
    Shoot = 25,
    CounterKill = 44,
    FatalStrike = 45,
}
