namespace Varnhold.Net.Messages;

/// <summary>
/// The hero's own record. Message 1006 fills the look, money, attributes, level and names; the
/// world controller fills the rest as later messages arrive.
/// </summary>
public sealed class HeroInfo
{
    public uint Id;
    public uint Lookface;
    public uint Money;
    public uint TarvicPoints;
    public ulong Experience;
    public ushort Hair;
    public ushort Strength;
    public ushort Agility;
    public ushort Vitality;
    public ushort Spirit;
    public ushort ExtraStats;
    public int Life;
    public int Mana;
    public short PkPoints;
    public int PersonalBattlePower;
    public int SharedBattlePower;
    public int BonusBattlePower;
    public int NobilityMedal;
    public byte Level;
    public byte Class;
    public byte Reborn;
    /// <summary>-1 until the server has sent a value.</summary>
    public int Stamina = -1;
    public int Xp;
    public ulong Status;
    public int MaxLife;
    public int MaxMana;
    public DateTime BlessedUntil;
    public DateTime CursedUntil;
    public DateTime DoubleExpUntil;
    public DateTime LuckyUntil;
    public bool CounterKillKnown;
    public bool CounterKillEnabled;
    public bool Training;
    public bool NobilityKnown;
    public long NobilityDonated;
    /// <summary>-1 when not ranked or before the server has sent a value.</summary>
    public int NobilityPlace = -1;
    public string Name = "";
    public string Spouse = "";

    /// <summary>The three battle-power parts summed in 32 bits, never negative.</summary>
    public int TotalBattlePower
    {
        get
        {
            int sum = unchecked(PersonalBattlePower + SharedBattlePower + BonusBattlePower);
            return sum < 0 ? 0 : sum;
        }
    }

    public bool Female => (ushort)(Lookface % 10000 % 1000) is 1 or 2;

    // Offsets of message 1006 (internal layout: the wire's 16 extra bytes are already gone).
    private const int StringCountAt = 71;

    /// <summary>Reads message 1006. Every field up to the string count is mandatory.</summary>
    public static HeroInfo Parse(byte[] f)
    {
        MessageBytes.Need(f, StringCountAt + 1, "Hero");
        var h = new HeroInfo
        {
            Id = MessageBytes.U32(f, 4),
            Lookface = MessageBytes.U32(f, 8),
            Hair = MessageBytes.U16(f, 12),
            Money = MessageBytes.U32(f, 14),
            TarvicPoints = MessageBytes.U32(f, 18),
            Experience = MessageBytes.U64(f, 22),
            // 30..49 not read
            Strength = MessageBytes.U16(f, 50),
            Agility = MessageBytes.U16(f, 52),
            Vitality = MessageBytes.U16(f, 54),
            Spirit = MessageBytes.U16(f, 56),
            ExtraStats = MessageBytes.U16(f, 58),
            Life = MessageBytes.U16(f, 60),
            Mana = MessageBytes.U16(f, 62),
            PkPoints = MessageBytes.I16(f, 64),
            Level = f[66],
            Class = f[67],
            Reborn = f[69],
        };
        int count = f[StringCountAt];
        int at = StringCountAt + 1;
        for (int i = 0; i < count; i++)
        {
            string s = Strings.ReadStrict(f, ref at, "Hero");
            if (i == 0) h.Name = s;
            else if (i == 1) h.Spouse = s;
        }
        return h;
    }
}
