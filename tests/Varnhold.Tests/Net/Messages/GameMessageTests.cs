/*
 * Checks the parsers whose results become items or name lists. Fixtures are hex text that
 * Hex.Bytes turns into frames, with FF in gaps so that a read at a wrong offset gives a wrong
 * value. The booth test goes on from the parsed packet to the item made of it; the warehouse tests
 * cover both record sizes and replies that yield no items or fewer than announced.
 */
using Varnhold.Game;
using Varnhold.Net.Messages;
using static Varnhold.Tests.Net.Messages.Hex;

namespace Varnhold.Tests.Net.Messages;

/// <summary>The messages that produce game objects: booth items, warehouse lists and social name lists.</summary>
public class GameMessageTests
{
    /// <summary>
    /// The frame is 49 bytes long and the colour at 48 is its last byte.
    /// </summary>
    private const string BoothItem = """
        31 00 54 04
        AA 0A 00 00 BB 0B 00 00  // 4 uid, 8 booth
        50 C3 00 00 89 DC 01 00  // 12 price 50000, 16 type 121993
        64 00 C8 00 03 00        // 20 durability 100, max 200, 24 priced in premium currency
        FF*6
        01 02 FF FF 03 04 05     // 32 gems 1 and 2, 36 plus 3, bless 4, enchant 5
        FF*9
        06                       // 48 colour
        """;

    [Fact]
    public void BoothItemAndItsBagForm()
    {
        var v = VendorItemPacket.Parse(Bytes(BoothItem));
        Assert.Equal((0xAAAu, 0xBBBu, 50000u, 121993u, (ushort)100, (ushort)200, true), (v.Uid, v.Owner, v.Price, v.ItemType, v.Durability, v.MaxDurability, v.Kv));
        var i = v.ToItem();
        Assert.Equal((0xAAAu, 121993u, (ushort)100, (ushort)200, (byte)0), (i.Uid, i.Type, i.Durability, i.MaxDurability, i.Location));
        Assert.Equal(((byte)1, (byte)2, (byte)3, (byte)4, (byte)5, (byte)6), (i.Gem1, i.Gem2, i.Plus, i.Bless, i.Enchant, i.Color));
        // The booth message carries none of these, so the item must start with them empty.
        Assert.Equal((0u, 0u, 0u, false), (i.CompositionProgress, i.SocketProgress, i.SteedColor, i.Locked));
        // Cutting one byte removes the colour, and a partial booth item is refused as a whole.
        Assert.Throws<ArgumentOutOfRangeException>(() => VendorItemPacket.Parse(Bytes(BoothItem)[..48]));
    }

    [Fact]
    public void WarehouseListOfShortRecords()
    {
        // 88 bytes are a 16-byte head and three records of 24, which have no room for composition
        // progress; it reads as 0.
        var p = WarehousePacket.Parse(Bytes("""
            58 00 4E 04 08 00 00 00 00 FF FF FF 03 00 00 00   // npc 8, list, three items
            01 00 00 00 41 0D 03 00 FF 0D FF FF FF 0C 07 FF C8 FF FF FF FF FF FF 03
            02 00 00 00 41 0D 03 00 FF 0E FF FF FF 0C 07 FF C8 FF FF FF FF FF FF 03
            03 00 00 00 41 0D 03 00 FF 0F FF FF FF 0C 07 FF C8 FF FF FF FF FF FF 03
            """));
        Assert.Equal((8u, WarehousePacket.List, 3u), (p.Npc, p.Action, p.Count));
        Assert.Equal([1u, 2u, 3u], p.Items.Select(i => i.Uid));
        Assert.Equal([(byte)13, (byte)14, (byte)15], p.Items.Select(i => i.Gem1));
        var i = p.Items[0];
        Assert.Equal((200001u, (byte)255, (byte)12, (byte)7, (byte)200, (byte)3, 0u), (i.Type, i.Gem2, i.Plus, i.Bless, i.Enchant, i.Color, i.CompositionProgress));
    }

    [Fact]
    public void WarehouseAddOfOneLongRecord()
    {
        // One record of 32 bytes after the head; its last four, 88 13 00 00, are the progress
        // 5000.
        var p = WarehousePacket.Parse(Bytes("""
            30 00 4E 04 08 00 00 00 01 FF FF FF 01 00 00 00
            01 00 00 00 41 0D 03 00 FF 0D FF FF FF 0C 07 FF C8 FF FF FF FF FF FF 03 FF FF FF FF 88 13 00 00
            """));
        Assert.Equal(5000u, Assert.Single(p.Items).CompositionProgress);
    }

    /// <summary>
    /// The first row has room for 101 records of even 32 bytes, so it is the count that is refused.
    /// In the last row five are announced but two fit: Items holds two while Count still says five.
    /// </summary>
    [Theory]
    [InlineData(0, 101u, 3300)]
    [InlineData(0, 0u, 100)]
    [InlineData(2, 1u, 100)]
    [InlineData(3, 1u, 100)]
    [InlineData(0, 5u, 16 + 2 * 24)]
    public void WarehouseRepliesWithoutItems(byte action, uint count, int size)
    {
        // 0xFF bodies would read as items if they were read at all; only a short list yields fewer.
        var f = new byte[size];
        Array.Fill(f, (byte)0xFF);
        f[8] = action;
        Poke.U32(f, 12, count);
        var p = WarehousePacket.Parse(f);
        Assert.Equal(count == 5 ? 2 : 0, p.Items.Count);
        Assert.Equal(count, p.Count);
    }

    /// <summary>
    /// A list that breaks off gives no names at all: in the second row the complete "Uma" is lost
    /// along with the cut "Vik". Bytes outside ASCII become one question mark each, so the two
    /// bytes C3 A9 give "??".
    /// </summary>
    [Theory]
    [InlineData("02 03 55 6D 61 03 56 69 6B", 0, new[] { "Uma", "Vik" })]
    [InlineData("02 03 55 6D 61 03 56 69", 0, new string[0])]
    [InlineData("02 03 55 6D 61", 0, new string[0])]
    [InlineData("00", 0, new string[0])]
    [InlineData("01 02 C3 A9", 0, new[] { "??" })]
    [InlineData("01 01 41", 3, new string[0])]
    public void NameLists(string hex, int offset, string[] names)
        => Assert.Equal(names, SocialPackets.Names(Bytes(hex), offset));
}
