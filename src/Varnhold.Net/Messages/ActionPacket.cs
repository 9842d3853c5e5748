/*
 * Converts the body of a general action between frame bytes and fields. Parse reads by fixed
 * offset, Write appends in the same order, and WireOstra rearranges the frame for the wire.
 */
using Varnhold.Core;

namespace Varnhold.Net.Messages;

/// <summary>A general action (message 1010, 28 bytes; the wire carries it as 10010).</summary>
public sealed class ActionPacket
{
    public uint Timestamp;
    public uint Uid;
    public uint Data1;
    public uint Data2;
    public ushort Data3;
    public DataAction Action;

    /// <summary>
    /// The halves split one word: Data1 0x00030005 gives low 5 and high 3.
    /// </summary>
    public ushort Data1Low => (ushort)Data1;
    public ushort Data1High => (ushort)(Data1 >> 16);
    public ushort Data2Low => (ushort)Data2;
    public ushort Data2High => (ushort)(Data2 >> 16);

    // 4 timestamp, 8 uid, 12 data1, 16 data2, 20 data3, 22 action, 24 u32 zero
    public static ActionPacket Parse(byte[] f)
    {
        // 24 is where the action field ends; the trailing zero word is not read.
        MessageBytes.Need(f, 24, "Action");
        return new ActionPacket
        {
            Timestamp = MessageBytes.U32(f, 4),
            Uid = MessageBytes.U32(f, 8),
            Data1 = MessageBytes.U32(f, 12),
            Data2 = MessageBytes.U32(f, 16),
            Data3 = MessageBytes.U16(f, 20),
            Action = (DataAction)MessageBytes.U16(f, 22),
        };
    }

    public static void Write(PacketWriter w, uint uid, DataAction action, uint data1, uint data2, ushort data3)
        => Write(w, uid, action, data1, data2, data3, unchecked((uint)MonoClock.System.NowMs));

    public static void Write(PacketWriter w, uint uid, DataAction action, uint data1, uint data2, ushort data3, uint timestamp)
    {
        // Field order and widths set the offsets WireOstra reads: 24 body bytes after the 4-byte
        // header make 28.
        w.Write(timestamp);
        w.Write(uid);
        w.Write(data1);
        w.Write(data2);
        w.Write(data3);
        w.Write((ushort)action);
        w.Write(0u);
    }
}
