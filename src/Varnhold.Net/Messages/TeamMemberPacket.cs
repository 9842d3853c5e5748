namespace Varnhold.Net.Messages;

/// <summary>A team member joining, changing or leaving (message 1026).</summary>
public sealed class TeamMemberPacket
{
    public bool Removed;
    public string Name = "";
    public uint Id;
    public uint Mesh;
    public ushort MaxLife;
    public ushort Life;

    // 4 removed (1), 5..7 not read, 8 16-byte ASCII name, 24 id, 28 mesh, 32 max life, 34 life
    public static TeamMemberPacket Parse(byte[] f)
    {
        MessageBytes.Need(f, 36, "Team member");
        return new TeamMemberPacket
        {
            Removed = f[4] == 1,
            Name = MessageBytes.Ascii(f, 8, 16),
            Id = MessageBytes.U32(f, 24),
            Mesh = MessageBytes.U32(f, 28),
            MaxLife = MessageBytes.U16(f, 32),
            Life = MessageBytes.U16(f, 34),
        };
    }
}
