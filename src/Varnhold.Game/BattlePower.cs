
using Varnhold.Net.Messages;

namespace Varnhold.Game;

/// <summary>The hero's battle power from level, rebirths, nobility medal and worn gear.</summary>
public static class BattlePower
{
    private const int RightHand = 4;
    private const int LeftHand = 5;
    private const int SteedSlot = 12;
    private const uint Steed = 300000;

    public static int Calculate(HeroInfo? hero, Inventory inventory, bool extended) =>
        hero == null ? 0 : Calculate(hero.Level, hero.Reborn, hero.NobilityMedal, inventory.Worn, extended);

    /// <summary><paramref name="extended"/> adds the fan, tower and steed slots.</summary>
    public static int Calculate(int level, int reborn, int medal, Func<int, Item?> worn, bool extended)
    {
        var right = worn(RightHand);
        bool twoHanded = right is { Type: >= 421000 and <= 421999 } && worn(LeftHand) == null;
        bool heavy = right is { Type: >= 500000 and <= 599999 };
        int power = level + medal + 5 * reborn;
        foreach (int slot in (ReadOnlySpan<int>)[1, 2, 3, 4, 5, 6, 8, 10, 11])
        {
            if (slot is 10 or 11 && !extended) continue;
            if (slot == LeftHand && heavy) continue;
            if (worn(slot) is not { } item) continue;
            int points = Math.Max((int)(item.Type % 10), 5) - 5 + item.Plus + Gem(item.Gem1) + Gem(item.Gem2);
            if (slot == RightHand && (twoHanded || heavy)) points *= 2;
            power += points;
        }
        if (extended && worn(SteedSlot) is { Type: Steed } steed) power += Math.Min((int)steed.Plus, 12);
        return power;
    }

    // Any gem or open socket counts 1; gems whose code ends in 3 count 2.
    private static int Gem(byte gem) => gem == 0 ? 0 : gem % 10 == 3 ? 2 : 1;
}
