namespace Varnhold.Game;

/// <summary>
/// A character's appearance, compared by value. Look codes are decimal-packed: lookface % 10000 is
/// the body mesh, its last three digits the body, (lookface / 10000) % 1000 the face and
/// lookface / 10000000 a disguise.
/// </summary>
public sealed record CharacterLook
{
    public int Body;
    public uint Armor;
    public uint Helmet;
    public uint Garment;
    public uint WeaponR;
    public uint WeaponL;
    public byte ArmorColor;
    public byte HelmetColor;
    public ushort Hair;

    /// <summary>0 when not riding, else the steed-coat row + 1.</summary>
    public int Steed;

    public int SteedPlus;

    /// <summary>The steed-coat palette, compared with the low three bytes of a steed colour (byte 0 first).</summary>
    public static readonly byte[,] SteedCoats =
    {
        { 255, 150, 0 }, { 130, 79, 186 }, { 200, 151, 20 }, { 195, 133, 0 }, { 90, 142, 190 },
        { 201, 176, 60 }, { 180, 200, 130 }, { 164, 129, 105 }, { 150, 155, 145 }, { 175, 179, 123 },
        { 186, 205, 90 }, { 151, 177, 0 }, { 121, 65, 100 }, { 86, 115, 202 }, { 144, 100, 76 },
        { 12, 200, 76 }, { 10, 160, 40 }, { 27, 206, 78 }, { 0, 206, 122 }, { 80, 126, 164 },
        { 100, 185, 114 }, { 0, 206, 206 }, { 99, 200, 155 }, { 100, 153, 155 }, { 150, 0, 255 },
        { 130, 40, 205 }, { 110, 23, 180 }, { 47, 0, 135 }, { 85, 40, 175 }, { 126, 0, 195 },
        { 162, 100, 195 }, { 120, 160, 200 }, { 141, 88, 205 }, { 105, 134, 200 }, { 193, 22, 173 },
        { 204, 50, 109 }, { 205, 88, 91 }, { 55, 199, 52 }, { 157, 177, 188 }, { 205, 0, 50 },
        { 187, 135, 201 }, { 62, 63, 184 }, { 148, 156, 137 }, { 147, 134, 122 }, { 142, 39, 46 },
        { 0, 255, 150 }, { 146, 66, 151 }, { 140, 122, 33 }, { 30, 205, 150 },
    };

    public static int BodyFromLookface(uint lookface) => (int)(lookface % 10000 % 1000);

    /// <summary>The nearest palette row 0..48; the first of equally near rows wins.</summary>
    public static int SteedCoat(uint color)
    {
        int b0 = (int)(color & 0xFF), b1 = (int)((color >> 8) & 0xFF), b2 = (int)((color >> 16) & 0xFF);
        int best = 0, bestDist = int.MaxValue;
        for (int row = 0; row < SteedCoats.GetLength(0); row++)
        {
            int d0 = b0 - SteedCoats[row, 0], d1 = b1 - SteedCoats[row, 1], d2 = b2 - SteedCoats[row, 2];
            int dist = d0 * d0 + d1 * d1 + d2 * d2;
            if (dist < bestDist)
            {
                bestDist = dist;
                best = row;
            }
        }
        return best;
    }

    public bool Equals(CharacterLook? other) =>
        other is not null && Body == other.Body && Armor == other.Armor && Helmet == other.Helmet
        && Garment == other.Garment && WeaponR == other.WeaponR && WeaponL == other.WeaponL
        && ArmorColor == other.ArmorColor && HelmetColor == other.HelmetColor && Hair == other.Hair
        && Steed == other.Steed && SteedPlus == other.SteedPlus;

    // Garment stays out of the hash; equal looks still hash equally.
    public override int GetHashCode() => unchecked(
        31 * Body + 7 * (int)Armor + 3 * (int)Helmet + (int)WeaponR + 5 * (int)WeaponL
        + 17 * ArmorColor + 19 * HelmetColor + Hair + 11 * Steed + 13 * SteedPlus);
}
