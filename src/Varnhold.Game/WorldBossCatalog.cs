namespace Varnhold.Game;

/// <summary>The fixed list of world bosses.</summary>
public static class WorldBossCatalog
{
    /// <summary>The longest broadcast, in characters, the hero may send.</summary>
    public const int MaxBroadcastChars = 80;

    public static readonly IReadOnlyList<BossInfo> All =
    [
        new(3589, 1011, "SnowBanshee", "Castle City", false, false),
        new(3700, 1000, "SandWraith", "Desert City", true, false),
        new(3701, 1002, "TwinGateWarden", "Ziva Rovu", true, false),
        new(3702, 1011, "EmberTyrant", "Castle City", true, false),
        new(3703, 1015, "StormTalon", "Bird Island", true, false),
        new(3704, 1020, "JadeColossus", "Ape City", true, false),
        new(3120, 1037, "GuildBeast", "the Beast Altar", false, true),
    ];

    /// <summary>Exact, case-sensitive match against a boss name.</summary>
    public static bool IsBossName(string? name)
    {
        foreach (var boss in All)
        {
            if (boss.Name == name) return true;
        }
        return false;
    }
}
