namespace Varnhold.Net.Connection;

/// <summary>
/// One received frame in the internal layout, header included. Type 0 marks the lost
/// connection; its Data then holds the UTF-8 reason text and no header.
/// </summary>
public sealed class GamePacket
{
    public ushort Type;
    public byte[] Data;

    public GamePacket(ushort type, byte[] data)
    {
        Type = type;
        Data = data;
    }

    public string ReasonText => Type == 0 ? System.Text.Encoding.UTF8.GetString(Data) : "";
}
