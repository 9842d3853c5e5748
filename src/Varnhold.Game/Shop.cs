namespace Varnhold.Game;

/// <summary>One NPC shop: what it sells, in table order, and whether prices are in premium currency.</summary>
public sealed class Shop
{
    public uint NpcId;
    public string Name = "";
    public bool ForKv;
    public readonly List<uint> Items = new();
}
