/*
 * Reads item action frames and writes requests with the same field order, stamping them from the
 * clock unless the caller supplies a timestamp.
 */
using Varnhold.Core;

namespace Varnhold.Net.Messages;

/// <summary>An item action request or reply (message 1009, 24 bytes).</summary>
public sealed class ItemActionPacket
{
    public uint Uid;
    public uint Id;
    public uint Amount;
    public ItemAction Action;

    // 4 uid, 8 id, 12 action, 16 timestamp (not read), 20 amount
    public static ItemActionPacket Parse(byte[] f)
    {
        // The amount lies past this minimum, so a frame of 16 to 23 bytes parses with amount 0.
        MessageBytes.Need(f, 16, "Item action");
        return new ItemActionPacket
        {
            Uid = MessageBytes.U32(f, 4),
            Id = MessageBytes.U32(f, 8),
            Action = (ItemAction)MessageBytes.U32(f, 12),
            Amount = MessageBytes.U32Or0(f, 20),
        };
    }

    /// <summary>
    /// Only the clock's low 32 bits are sent; pass a timestamp to the other overload for repeatable
    /// bytes.
    /// </summary>
    public static void Write(PacketWriter w, uint uid, uint id, ItemAction action, uint amount)
        => Write(w, uid, id, action, amount, unchecked((uint)MonoClock.System.NowMs));

    public static void Write(PacketWriter w, uint uid, uint id, ItemAction action, uint amount, uint timestamp)
    {
        w.Write(uid);
        w.Write(id);
        w.Write((uint)action);
        w.Write(timestamp);
        w.Write(amount);
    }
}
