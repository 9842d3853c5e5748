namespace Varnhold.Game;

/// <summary>Talisman socketing: the points an item gives when fed to a talisman and what finishing a socket costs.</summary>
public static class Talisman
{
    /// <summary>Points by plus level 0..12.</summary>
    public static readonly IReadOnlyList<uint> Bonus = [0, 6, 30, 80, 240, 740, 2220, 6660, 20000, 60000, 62000, 66000, 72000];

    public static bool Is(uint type) => type is >= 201000 and <= 202999;

    /// <summary>Points needed for the next socket; 0 when both are open.</summary>
    public static uint Required(byte gem1, byte gem2) => gem2 != 0 ? 0u : gem1 != 0 ? 20000u : 8000u;

    public static uint Contribution(uint type, byte plus, byte gem1, byte gem2)
    {
        uint quality = type % 10;
        if (quality < 6 || plus > 12 || (gem1 == 0 && gem2 != 0)) return 0;
        bool weapon = type is (>= 410000 and <= 601999) or (>= 900000 and <= 900999);
        uint sockets = gem2 != 0 ? (weapon ? 960u : 8000u) : gem1 != 0 ? (weapon ? 160u : 2000u) : 0u;
        uint points = quality switch
        {
            6 => 5,
            7 => 10,
            8 => 40 + sockets,
            _ => 1000 + sockets,
        };
        return points + Bonus[plus];
    }

    /// <summary>Premium-currency price to finish the next socket; 0 below 30 % progress, when done or with both sockets open.</summary>
    public static uint FinishCost(uint progress, byte gem1, byte gem2)
    {
        if (gem2 != 0) return 0;
        ulong need = gem1 != 0 ? 20000u : 8000u;
        if (progress >= need || (ulong)progress * 100 < need * 30) return 0;
        return (uint)Math.Max(1, (need - progress) * 7 / 10);
    }

    /// <summary>The item may be fed to a talisman: an unlocked bag item of a gear type that gives points.</summary>
    public static bool Material(Item? item) =>
        item is { Location: 0, Locked: false }
        && item.Type is (>= 900000 and <= 900999) or (>= 111000 and <= 160999) or (>= 410000 and <= 601999)
        && Contribution(item.Type, item.Plus, item.Gem1, item.Gem2) > 0;
}
