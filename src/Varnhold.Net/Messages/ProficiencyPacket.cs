namespace Varnhold.Net.Messages;

/// <summary>A weapon proficiency (message 1025).</summary>
public sealed class ProficiencyPacket
{
    public ushort Id;
    public ushort Level;
    public uint Experience;
    /// <summary>The experience arrived as a full u32 rather than its low 16 bits.</summary>
    public bool ExperienceExact;

    /// <summary>Experience that each proficiency level needs to reach the next; 0 shows no next level.</summary>
    public static readonly IReadOnlyList<uint> LevelExperience =
    [
        0, 1200, 68000, 250000, 640000, 1600000, 4000000, 10000000, 22000000, 40000000, 90000000,
        95000000, 142500000, 213750000, 320625000, 480937500, 721406250, 1082109375, 1623164063,
        2100000000, 0,
    ];

    // 4 id, 6 not read, 8 level, 10 not read, 12 experience (u32 from 16 bytes on, else u16)
    /// <summary>Reads message 1025; a frame under 14 bytes gives null, not a failure.</summary>
    public static ProficiencyPacket? Parse(byte[] f)
    {
        if (f is null || f.Length < 14) return null;
        bool exact = f.Length >= 16;
        return new ProficiencyPacket
        {
            Id = MessageBytes.U16(f, 4),
            Level = MessageBytes.U16(f, 8),
            Experience = exact ? MessageBytes.U32(f, 12) : MessageBytes.U16(f, 12),
            ExperienceExact = exact,
        };
    }
}
