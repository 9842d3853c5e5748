namespace Varnhold.Net.Messages;

/// <summary>One record of an attribute update: the attribute key and its new value.</summary>
public readonly record struct StatUpdate(uint Type, ulong Value);

/// <summary>
/// Attribute updates of one entity (message 1017; the wire carries it as 10017 with keys 8..29
/// one lower). The constants are the internal attribute keys.
/// </summary>
public static class UpdatePacket
{
    public const uint Life = 0;
    public const uint MaxLife = 1;
    public const uint Mana = 2;
    public const uint MaxMana = 3;
    public const uint Money = 4;
    public const uint Experience = 5;
    public const uint Pk = 6;
    public const uint Stamina = 9;
    public const uint AdditionalPoint = 11;
    public const uint Lookface = 12;
    public const uint Level = 13;
    public const uint Spirit = 14;
    public const uint Vitality = 15;
    public const uint Strength = 16;
    public const uint Agility = 17;
    public const uint HeavenBlessing = 18;
    public const uint DoubleExpTime = 19;
    public const uint CurseTime = 21;
    public const uint Reborn = 23;
    public const uint StatusEffects = 26;
    public const uint Hair = 27;
    public const uint Xp = 28;
    public const uint LuckyTime = 29;
    public const uint KV = 30;
    public const uint OnlineTraining = 32;
    public const uint SharedBattlePower = 37;
    public const uint BonusBattlePower = 44;
    public const uint BoundKv = 45;

    // 4 entity id, 8 u32 record count, 12 records of 12 bytes (u32 key, u64 value)
    private const int RecordsAt = 12;
    private const int RecordSize = 12;

    /// <summary>
    /// Clears <paramref name="into"/>, fills it with the records that wholly fit (at most the
    /// count) and answers the entity id.
    /// </summary>
    public static uint Read(byte[] f, List<StatUpdate> into)
    {
        into.Clear();
        MessageBytes.Need(f, RecordsAt, "Update");
        uint count = MessageBytes.U32(f, 8);
        for (long r = RecordsAt; into.Count < count && r + RecordSize <= f.Length; r += RecordSize)
            into.Add(new StatUpdate(MessageBytes.U32(f, (int)r), MessageBytes.U64(f, (int)r + 4)));
        return MessageBytes.U32(f, 4);
    }
}

/// <summary>Masks of the status bits in the <c>StatusEffects</c> value and an entity's <c>Status</c>.</summary>
public static class StatusFlags
{
    public const ulong XpStart = 1UL << 4;
    public const ulong Superman = 1UL << 18;
    public const ulong Cyclone = 1UL << 23;
    public const ulong Fly = 1UL << 27;
    public const ulong ShurikenVortex = 1UL << 46;
    public const ulong FatalStrike = 1UL << 47;
}
