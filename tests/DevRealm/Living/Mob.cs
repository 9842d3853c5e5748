namespace DevRealm.Living;

/// <summary>A monster: where it lives, its life, whom it fights, and when it next moves, strikes or comes back.</summary>
public sealed class Mob(uint id, string name, ushort level, uint look, int life, uint map, (int X, int Y) home, uint drop)
{
    public uint Id { get; } = id;
    public string Name { get; } = name;
    public ushort Level { get; } = level;
    public uint Look { get; } = look;
    public int MaxLife { get; } = life;
    public uint Map { get; } = map;
    /// <summary>Where it wanders, chases from and comes back; a test that places it moves its home with it.</summary>
    public (int X, int Y) Home { get; set; } = home;

    /// <summary>The item type it drops when killed, besides silver.</summary>
    public uint Drop { get; } = drop;

    /// <summary>The hero it fights back: the last one that struck it, 0 while nobody has. It starts no fight itself.</summary>
    public uint Foe;

    public int Life = life;
    public int X = home.X, Y = home.Y;
    public int Direction;
    public bool Dead;

    /// <summary>The corpse is taken away (removal sent) at this time; the monster comes back at RespawnAt.</summary>
    public double RemoveAt = double.MaxValue, RespawnAt = double.MaxValue;
    public double NextMove, NextStrike;
}
