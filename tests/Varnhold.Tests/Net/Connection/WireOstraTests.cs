/*
 * Checks WireOstra, which converts whole frames between the client's internal layout and the
 * realm's wire layout. Outgoing turns internal frames into wire frames and Incoming does the
 * reverse; a frame that needs no change comes back as the same array instance. The tests build
 * frames with Frame, where fields are placed by offset, or with Counting, where body bytes tell
 * their own position. They then compare complete results, so stray bytes count as errors too.
 */
using System.Buffers.Binary;
using Varnhold.Net.Connection;

namespace Varnhold.Tests.Net.Connection;

public class WireOstraTests
{
    /// <summary>
    /// Offsets count from the start of the frame, header included, so the first body field is at 4.
    /// Bytes that no field covers stay zero, and the expected frames rely on that.
    /// </summary>
    private static byte[] Frame(int size, ushort type, params (int Offset, byte[] Bytes)[] fields)
    {
        var f = new byte[size];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)size);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), type);
        foreach (var (o, b) in fields) b.CopyTo(f, o);
        return f;
    }

    private static byte[] U16(ushort v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, v); return b; }
    private static byte[] U32(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); return b; }
    private static uint R32(byte[] f, int o) => BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(o));
    private static ushort R16(byte[] f, int o) => BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(o));

    /// <summary>
    /// Body byte i holds i + 100, so byte 4 is 104 and byte 149 is 249. Up to 156 bytes the body
    /// values are distinct and never zero: a misplaced byte is noticed, and a zero in the result
    /// must have been put there by the conversion.
    /// </summary>
    private static byte[] Counting(int size, ushort type)
    {
        var f = new byte[size];
        for (int i = 4; i < size; i++) f[i] = (byte)(i + 100);
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)size);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), type);
        return f;
    }

    /// <summary>
    /// The shift differs by value: 130 gains 2, 133 gains 4 and 140 gains 8, while 131 stays. Since
    /// 130 becomes 132 and 132 itself becomes 135, a value must be mapped exactly once.
    /// </summary>
    [Theory]
    [InlineData(130, 132)]
    [InlineData(132, 135)]
    [InlineData(133, 137)]
    [InlineData(137, 145)]
    [InlineData(140, 148)]
    [InlineData(131, 131)]
    [InlineData(0, 0)]
    public void ActionValuesMapBothWays(ushort inside, ushort wire)
    {
        Assert.Equal(wire, WireOstra.ActionToWire(inside));
        Assert.Equal(inside, WireOstra.ActionFromWire(wire));
    }

    [Fact]
    public void GeneralActionMovesEveryFieldBothWays()
    {
        // Each field has its own value, so two swapped fields cannot pass. The action 133 moves
        // from 22 to wire offset 16 and becomes 137 on the way.
        var inside = Frame(28, 1010, (4, U32(0x11111111)), (8, U32(0x22222222)), (12, U32(0x33333333)),
            (16, U32(0x44444444)), (20, U16(0x5555)), (22, U16(133)));
        var wire = WireOstra.Outgoing(inside);
        var expected = Frame(32, 10010, (12, U32(0x11111111)), (4, U32(0x22222222)), (8, U32(0x33333333)),
            (20, U32(0x44444444)), (18, U16(0x5555)), (16, U16(137)));
        Assert.Equal(expected, wire);
        Assert.Equal(inside, WireOstra.Incoming(wire));
    }

    [Fact]
    public void ShortGeneralActionsSendActionZeroAndAreARangeErrorWhenReceived()
    {
        // A 20-byte frame ends before the internal action at 22, so the wire frame gets action 0
        // but still its full 32 bytes.
        var wire = WireOstra.Outgoing(Frame(20, 1010, (8, U32(9))));
        Assert.Equal(32, wire.Length);
        Assert.Equal(0, R16(wire, 16));
        Assert.Equal(9u, R32(wire, 4));

        // The wire action occupies bytes 16 and 17, which makes 18 bytes the least that can be
        // read. The 18-byte frame below still yields a full 28-byte internal one, with 135 mapped
        // back to 132.
        Assert.Throws<ArgumentOutOfRangeException>(() => WireOstra.Incoming(Frame(17, 10010)));
        var minimal = WireOstra.Incoming(Frame(18, 10010, (16, U16(135)), (4, U32(7))));
        Assert.Equal(28, minimal.Length);
        Assert.Equal(132, R16(minimal, 22));
        Assert.Equal(7u, R32(minimal, 8));
    }

    [Fact]
    public void WalkBothWays()
    {
        // Internally the id comes first, then direction at 8 and mode at 9. On the wire direction
        // is at 4, the id at 8 and mode at 12.
        var inside = Frame(12, 1005, (4, U32(0xAABBCCDD)), (8, [5, 1]));
        var wire = WireOstra.Outgoing(inside);
        Assert.Equal(Frame(20, 10005, (4, [5]), (8, U32(0xAABBCCDD)), (12, [1])), wire);
        Assert.Equal(inside, WireOstra.Incoming(wire));

        // No mode byte in a short frame gives mode 0 both ways.
        Assert.Equal(0, WireOstra.Outgoing(Frame(9, 1005, (8, [5])))[12]);
        // Twelve wire bytes end just before the mode at offset 12, yet direction and id are still
        // converted.
        var shortWire = WireOstra.Incoming(Frame(12, 10005, (4, [3]), (8, U32(1))));
        Assert.Equal(Frame(12, 1005, (4, U32(1)), (8, [3])), shortWire);
    }

    /// <summary>
    /// The two sizes lie on either side of 104: 55 needs zero filling and 120 needs cutting.
    /// </summary>
    [Theory]
    [InlineData(55)]
    [InlineData(120)]
    public void RegisterIsCutOrZeroFilledTo104Bytes(int size)
    {
        var inside = Counting(size, 1001);
        var wire = WireOstra.Outgoing(inside);
        Assert.Equal(104, wire.Length);
        Assert.Equal(104, R16(wire, 0));
        Assert.Equal(1001, R16(wire, 2));
        // Counts the bytes that come from the source frame. The comparison starts at 4 because the
        // size field is rewritten to 104.
        int body = Math.Min(size, 104);
        Assert.Equal(inside.AsSpan(4, body - 4).ToArray(), wire.AsSpan(4, body - 4).ToArray());
        Assert.All(wire.AsSpan(body).ToArray(), b => Assert.Equal(0, b));
    }

    [Fact]
    public void ItemDropBecomesAction37AndOtherItemActionsPass()
    {
        // Action 3 at offset 12 is the drop; it leaves as 37 and the frame grows from 24 to 28
        // bytes.
        var drop = Frame(24, 1009, (4, U32(77)), (8, U32(5)), (12, U32(3)), (16, U32(123)));
        var wire = WireOstra.Outgoing(drop);
        Assert.Equal(Frame(28, 1009, (4, U32(77)), (8, U32(5)), (12, U32(37)), (16, U32(123))), wire);

        var ping = Frame(24, 1009, (4, U32(77)), (12, U32(27)));
        Assert.Same(ping, WireOstra.Outgoing(ping));
        // The four-byte action at 12 needs 16 bytes, so a 15-byte frame cannot be recognised as a
        // drop and passes as it is.
        var tooShort = Frame(15, 1009);
        Assert.Same(tooShort, WireOstra.Outgoing(tooShort));
    }

    /// <summary>
    /// The action sits at offset 20 in both layouts. Outgoing also lengthens the frame from 28 to
    /// 32 bytes, even for action 2, whose value does not change.
    /// </summary>
    [Theory]
    [InlineData(25u, 28u, 25u)]
    [InlineData(21u, 24u, 21u)]
    [InlineData(2u, 2u, 2u)]
    public void InteractionActionsMapBothWays(uint inside, uint wire, uint back)
    {
        var sent = WireOstra.Outgoing(Frame(28, 1022, (4, U32(1)), (20, U32(inside))));
        Assert.Equal(32, sent.Length);
        Assert.Equal(wire, R32(sent, 20));
        Assert.Equal(1u, R32(sent, 4));
        var received = WireOstra.Incoming(Frame(28, 1022, (20, U32(wire))));
        Assert.Equal(back, R32(received, 20));
    }

    [Fact]
    public void ReceivedInteractionShorterThan24PassesUnchanged()
    {
        // The action at 20 ends at byte 23, so 24 bytes are needed to read it.
        var f = Frame(23, 1022);
        Assert.Same(f, WireOstra.Incoming(f));
    }

    [Fact]
    public void HeroRecordDrops16BytesFrom88On()
    {
        // Bytes 71 to 86 are dropped and the rest moves down from 87 to 71. With 87 bytes nothing
        // would follow the gap, so that frame passes unchanged; 88 bytes give 72, with a single
        // byte moved.
        var f87 = Counting(87, 1006);
        Assert.Same(f87, WireOstra.Incoming(f87));
        var wire = Counting(100, 1006);
        var inside = WireOstra.Incoming(wire);
        Assert.Equal(84, inside.Length);
        Assert.Equal(84, R16(inside, 0));
        Assert.Equal(wire.AsSpan(4, 67).ToArray(), inside.AsSpan(4, 67).ToArray());
        Assert.Equal(wire.AsSpan(87).ToArray(), inside.AsSpan(71).ToArray());
        Assert.Equal(72, WireOstra.Incoming(Counting(88, 1006)).Length);
        Assert.Equal(wire[87], WireOstra.Incoming(Counting(88, 1006))[71]);
    }

    [Fact]
    public void ItemInformationMovesTheEnchantLevelAndTheSteedColour()
    {
        // For an ordinary item the enchant byte moves from 31 to 30 and 31 is cleared, while the
        // values at 20 and 32 stay.
        var plain = Frame(40, 1008, (8, U32(300001)), (20, U32(0x11223344)), (31, [9]), (32, U32(0x55667788)));
        var got = WireOstra.Incoming(plain);
        Assert.NotSame(plain, got);
        Assert.Equal(9, got[30]);
        Assert.Equal(0, got[31]);
        Assert.Equal(0x11223344u, R32(got, 20));
        Assert.Equal(0x55667788u, R32(got, 32));

        // For a steed the colour moves from 20 to 32 through SteedColor: 0x11223344 loses its top
        // byte and swaps the outer two of the rest, giving 0x00443322. Bytes 29 to 31 are cleared,
        // so no enchant level is carried over.
        var steed = Frame(40, 1008, (8, U32(300000)), (20, U32(0x11223344)), (29, [1, 2, 9]));
        got = WireOstra.Incoming(steed);
        Assert.Equal(0, got[29]);
        Assert.Equal(0, got[30]);
        Assert.Equal(0, got[31]);
        Assert.Equal(0u, R32(got, 20));
        Assert.Equal(0x00443322u, R32(got, 32));

        // The enchant byte at 31 lies just past a 31-byte frame.
        var f31 = Frame(31, 1008);
        Assert.Same(f31, WireOstra.Incoming(f31));
    }

    [Theory]
    [InlineData(2u, true)]
    [InlineData(3u, true)]
    [InlineData(4u, false)]
    public void NobilityListsAndInfoDrop12Bytes(uint kind, bool changes)
    {
        // Kinds 2 and 3 lose bytes 16 to 27, so 60 bytes become 48 and the part from 28 on moves
        // to 16. The kind is written over the counting bytes at 4.
        var wire = Counting(60, 2064);
        BinaryPrimitives.WriteUInt32LittleEndian(wire.AsSpan(4), kind);
        var got = WireOstra.Incoming(wire);
        if (!changes)
        {
            Assert.Same(wire, got);
            return;
        }
        Assert.Equal(48, got.Length);
        Assert.Equal(48, R16(got, 0));
        Assert.Equal(wire.AsSpan(4, 12).ToArray(), got.AsSpan(4, 12).ToArray());
        Assert.Equal(wire.AsSpan(28).ToArray(), got.AsSpan(16).ToArray());
    }

    [Fact]
    public void AttributeUpdateGetsItsTypeAndShiftsKeys8To29()
    {
        // The four keys stand on both sides of the shifted range: 7 and 30 stay, 8 becomes 9 and
        // 29 becomes 30. Keys 29 and 30 therefore end up equal.
        uint[] keys = [7, 8, 29, 30];
        var wire = Frame(12 + 12 * keys.Length, 10017, (8, U32((uint)keys.Length)));
        for (int i = 0; i < keys.Length; i++)
        {
            // A record is 12 bytes from offset 12 on: a four-byte key, then an eight-byte value
            // that must not change.
            BinaryPrimitives.WriteUInt32LittleEndian(wire.AsSpan(12 + 12 * i), keys[i]);
            BinaryPrimitives.WriteUInt64LittleEndian(wire.AsSpan(16 + 12 * i), 1000 + (ulong)i);
        }
        var got = WireOstra.Incoming(wire);
        Assert.Equal(1017, R16(got, 2));
        Assert.Equal(wire.Length, got.Length);
        Assert.Equal([7u, 9u, 30u, 30u], Enumerable.Range(0, 4).Select(i => R32(got, 12 + 12 * i)));
        Assert.Equal(1003ul, BinaryPrimitives.ReadUInt64LittleEndian(got.AsSpan(16 + 36)));

        // A count beyond the frame stops at the frame's end; a short frame only changes type.
        var lying = Frame(24, 10017, (8, U32(1000)), (12, U32(8)));
        Assert.Equal(9u, R32(WireOstra.Incoming(lying), 12));
        Assert.Equal(Frame(10, 1017), WireOstra.Incoming(Frame(10, 10017)));
    }

    [Fact]
    public void SpawnMovesEveryField()
    {
        // At 136 bytes the frame keeps its wire type, because the variable part that starts at 136
        // is missing.
        Assert.Equal(10014, R16(WireOstra.Incoming(Counting(136, 10014)), 2));
        var wire = Counting(150, 10014);
        // The colour at 108 goes to 72 through SteedColor, so it is checked apart from the plain
        // moves: 0xAABBCCDD becomes 0x00DDCCBB.
        BinaryPrimitives.WriteUInt32LittleEndian(wire.AsSpan(108), 0xAABBCCDD);
        var got = WireOstra.Incoming(wire);
        Assert.Equal(106, got.Length);
        Assert.Equal(106, R16(got, 0));
        Assert.Equal(1014, R16(got, 2));
        // (wire offset, internal offset, width)
        (int W, int I, int N)[] moves =
        [
            (4, 8, 4), (8, 4, 4), (12, 20, 4), (16, 12, 8), (24, 28, 4), (28, 24, 4), (32, 32, 4),
            (36, 40, 4), (40, 36, 4), (44, 44, 4), (52, 48, 4), (56, 56, 2), (58, 52, 4), (62, 58, 2),
            (68, 60, 1), (69, 62, 2), (88, 68, 1), (102, 64, 2), (136, 90, 14),
        ];
        foreach (var (w, i, n) in moves) Assert.True(wire.AsSpan(w, n).SequenceEqual(got.AsSpan(i, n)), "wire " + w + " -> " + i);
        Assert.Equal(0x00DDCCBBu, R32(got, 72));
        // Counting put no zero into the wire body, so these bytes are zero only if the conversion
        // leaves them empty.
        foreach (int zero in new[] { 61, 76, 84, 85, 86, 87, 104, 105 }) Assert.Equal(0, got[zero]);
    }

    [Fact]
    public void ShortAndOtherFramesPassUnchanged()
    {
        // Three bytes do not hold a complete type field, so neither direction may try to read one.
        byte[] tiny = [3, 0, 0xED];
        Assert.Same(tiny, WireOstra.Incoming(tiny));
        Assert.Same(tiny, WireOstra.Outgoing(tiny));
        var talk = Counting(40, 1004);
        Assert.Same(talk, WireOstra.Incoming(talk));
        Assert.Same(talk, WireOstra.Outgoing(talk));
        var connect = Counting(16, 1052);
        Assert.Same(connect, WireOstra.Outgoing(connect));
    }

    [Fact]
    public void WritingIntoAUsedBufferGivesTheBytesOfANewFrame()
    {
        byte[][] frames =
        [
            Counting(12, 1005), Counting(9, 1005), Counting(24, 1010), Counting(20, 1010),
            Frame(32, 1022, (20, U32(25))), Counting(32, 1022), Counting(55, 1001), Counting(120, 1001),
            Frame(24, 1009, (12, U32(3))), Frame(24, 1009, (12, U32(27))), Counting(40, 1004), [3, 0, 0xED],
        ];
        foreach (var f in frames)
        {
            // The buffer starts full of 0xA5, so a conversion that counts on zeroed memory leaves
            // visible bytes behind.
            var used = new byte[256];
            used.AsSpan().Fill(0xA5);
            int n = WireOstra.Outgoing(f, used);
            Assert.Equal(WireOstra.Outgoing(f), used[..n]);
            // OutgoingLength is negative for a frame that needs no conversion; such a frame is
            // copied at its own length.
            Assert.Equal(WireOstra.OutgoingLength(f) is var wire and >= 0 ? wire : f.Length, n);
            // Nothing past the returned length may be touched.
            Assert.All(used[n..], b => Assert.Equal(0xA5, b));
        }
    }

    [Fact]
    public void SteedColorSwapsOuterBytesAndClearsTheTop() =>
        Assert.Equal(0x00332211u, WireOstra.SteedColor(0xFF112233));
}
