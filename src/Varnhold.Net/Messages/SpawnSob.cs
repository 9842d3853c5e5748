namespace Varnhold.Net.Messages;

/// <summary>A static object coming into view: gate, flag, stake (message 1109).</summary>
public sealed class SpawnSob
{
    public const ushort GuildFlag = 10;
    public const ushort CityGate = 26;

    public uint Id;
    public uint MaxLife;
    public uint Life;
    public ushort X;
    public ushort Y;
    public ushort Mesh;
    public ushort Flag;
    public string Name = "";

    // 4 id, 8 max life, 12 life, 16 x, 18 y, 20 mesh, 22 flag, 24..25 not read, 26 string list
    public static SpawnSob Parse(byte[] f)
    {
        MessageBytes.Need(f, 24, "Static object spawn");
        return new SpawnSob
        {
            Id = MessageBytes.U32(f, 4),
            MaxLife = MessageBytes.U32(f, 8),
            Life = MessageBytes.U32(f, 12),
            X = MessageBytes.U16(f, 16),
            Y = MessageBytes.U16(f, 18),
            Mesh = MessageBytes.U16(f, 20),
            Flag = MessageBytes.U16(f, 22),
            Name = Strings.First(f, 26),
        };
    }
}
