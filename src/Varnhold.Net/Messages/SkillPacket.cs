/*
 * Reads a learned skill from fixed offsets in a received frame; Parse checks for 12 bytes first,
 * which covers the last field, two bytes at 10.
 */
namespace Varnhold.Net.Messages;

/// <summary>A learned skill (message 1103).</summary>
public sealed class SkillPacket
{
    public uint Experience;
    public ushort Id;
    public ushort Level;

    // 4 experience, 8 id, 10 level
    public static SkillPacket Parse(byte[] f)
    {
        MessageBytes.Need(f, 12, "Skill");
        return new SkillPacket
        {
            Experience = MessageBytes.U32(f, 4),
            Id = MessageBytes.U16(f, 8),
            Level = MessageBytes.U16(f, 10),
        };
    }
}
