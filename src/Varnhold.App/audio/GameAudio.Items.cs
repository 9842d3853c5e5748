/*
 * Classes item type ids by their decimal digits; UseItem uses the class to tell gear from
 * consumables, and DropSound uses it to name the landing sound once its exact id ranges have
 * missed.
 */
namespace Varnhold.App.Audio;

public sealed partial class GameAudio
{
    static readonly int[] WeaponSorts = [1, 2, 3, 1, 7, 8, 1, 11, 11];

    /// <summary>A coarse item class: gear sorts 1..8 and 14 sound as equipping; 0 is a consumable, -1 unknown.</summary>
    public static int ItemSort(uint type)
    {
        uint a = type % 1000000;
        // These ranges test the low six digits and win over the switch: 123000 is sort 1, where
        // the table would give 2.
        if (a is >= 123000 and <= 123999) return 1;
        if (a is >= 300000 and <= 300999 && type % 10 == 0) return 14;
        if (a is >= 601000 and <= 601999) return 4;
        if (a is >= 201000 and <= 202999) return 12;
        uint t = type % 10000000;
        switch (t / 100000)
        {
            case 1:
                if (a < 110000) return -1;
                // The check above keeps this from wrapping below zero; 150000 gives 15 - 11 = 4,
                // so sort 7.
                uint i = a / 10000 - 11;
                return i < WeaponSorts.Length ? WeaponSorts[i] : -1;
            case 4 or 6: return 4;
            case 5: return 5;
            case 7: return 9;
            case 9: return 6;
            case 10: return 0;
            default: return t is >= 2000000 and <= 2999999 ? 10 : -1;
        }
    }

    /// <summary>The sound of an item landing on the ground.</summary>
    public static string DropSound(uint type)
    {
        // Tested before the sort: these ids are sort 0, and their digit 8 or 9 would end as
        // "dropitem".
        if (type is >= 1090000 and <= 1091019) return "dropmed";
        if (type == 1091020) return "dropmoney";
        if (type is >= 1088000 and <= 1088002) return "bell";
        int sort = ItemSort(type);
        if (sort is 4 or 5) return "dropequip";
        if (sort is >= 1 and <= 8) return "dropequip1";
        if (sort != 0) return "dropitem";
        // Only sort 0 gets here; 1030000 leaves digit 3, so "dropbook".
        return (type % 100000 / 10000) switch
        {
            0 or 1 => "dropmedicine",
            3 => "dropbook",
            _ => "dropitem",
        };
    }
}
