namespace Varnhold.Net.Messages;

/// <summary>An NPC coming into view (message 2030).</summary>
public sealed class SpawnNpc
{
    public uint Id;
    public ushort X;
    public ushort Y;
    public ushort Mesh;
    public ushort Type;
    public string Name = "";

    // 4 id, 8 x, 10 y, 12 mesh, 14 type, 16..17 not read, 18 string list
    public static SpawnNpc Parse(byte[] f)
    {
        MessageBytes.Need(f, 16, "NPC spawn");
        return new SpawnNpc
        {
            Id = MessageBytes.U32(f, 4),
            X = MessageBytes.U16(f, 8),
            Y = MessageBytes.U16(f, 10),
            Mesh = MessageBytes.U16(f, 12),
            Type = MessageBytes.U16(f, 14),
            Name = Strings.First(f, 18),
        };
    }
}
