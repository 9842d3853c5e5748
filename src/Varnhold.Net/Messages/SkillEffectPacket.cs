namespace Varnhold.Net.Messages;

/// <summary>A skill's effect on its targets (message 1105).</summary>
public sealed class SkillEffectPacket
{
    public uint Caster;
    public uint Data;
    public ushort Skill;
    public ushort Level;
    public readonly List<(uint Target, uint Value)> Targets = new();

    public ushort DataLow => (ushort)Data;
    public ushort DataHigh => (ushort)(Data >> 16);

    // 4 caster, 8 data, 12 skill, 14 level, 16 i32 target count, 20 records of 12 bytes
    private const int RecordsAt = 20;
    private const int RecordSize = 12;

    /// <summary>
    /// Reads message 1105. Targets are read while the count allows and the next record's id and
    /// value lie inside the frame, so a short frame yields the targets read so far.
    /// </summary>
    public static SkillEffectPacket Parse(byte[] f)
    {
        MessageBytes.Need(f, RecordsAt, "Skill effect");
        var p = new SkillEffectPacket
        {
            Caster = MessageBytes.U32(f, 4),
            Data = MessageBytes.U32(f, 8),
            Skill = MessageBytes.U16(f, 12),
            Level = MessageBytes.U16(f, 14),
        };
        int count = MessageBytes.I32(f, 16);
        for (long r = RecordsAt; p.Targets.Count < count && r + 8 <= f.Length; r += RecordSize)
            p.Targets.Add((MessageBytes.U32(f, (int)r), MessageBytes.U32(f, (int)r + 4)));
        return p;
    }
}
