namespace Varnhold.Game;

/// <summary>The professions a new hero may start in.</summary>
public enum StartClass : byte
{
    Trojan = 10,
    Warrior = 20,
    Archer = 40,
    Ninja = 50,
    Taoist = 100,
}
