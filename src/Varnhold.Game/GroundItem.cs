namespace Varnhold.Game;

/// <summary>An item lying on the current map.</summary>
public sealed class GroundItem
{
    public uint Uid;
    public uint ItemType;
    public int X;
    public int Y;
    public byte Color;
}
