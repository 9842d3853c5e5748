using System.Buffers.Binary;
using Varnhold.Net.Messages;

namespace Varnhold.Net.Connection;

/// <summary>
/// Converts between the client's internal message layouts and the realm's wire layouts. Only a
/// handful of messages differ; everything else passes through as the same array. Offsets count
/// from the frame start, header included.
/// </summary>
public static class WireOstra
{
    public const ushort WalkType = 10005;
    public const ushort ActionType = 10010;
    public const ushort SpawnType = 10014;
    public const ushort UpdateType = 10017;

    private const uint ItemDrop = (uint)Messages.ItemAction.Drop, ItemDropWire = 37;
    private const uint Shoot = (uint)InteractAction.Shoot, ShootWire = 28;
    private const uint MagicAttack = (uint)InteractAction.MagicAttack, MagicAttackWire = 24;
    private const uint SteedItemType = 300000;

    /// <summary>On from start-up; also selects the 1086 account request.</summary>
    public static bool Enabled { get; } = true;

    /// <summary>Internal to wire, just before the seal is appended: the same array when the layouts agree.</summary>
    public static byte[] Outgoing(byte[] f)
    {
        int size = OutgoingLength(f);
        if (size < 0) return f;
        var w = new byte[size];
        Outgoing(f, w);
        return w;
    }

    /// <summary>The wire length of an outgoing frame, or -1 when the wire layout is the internal one.</summary>
    public static int OutgoingLength(ReadOnlySpan<byte> f)
    {
        if (!Enabled || f.Length < 4) return -1;
        return U16(f, 2) switch
        {
            Msg.Register => 104,
            Msg.Walk => 20,
            Msg.ItemAction when f.Length >= 16 && U32(f, 12) == ItemDrop => 28,
            Msg.Action or Msg.Interact => 32,
            _ => -1,
        };
    }

    /// <summary>
    /// Writes the wire form of <paramref name="f"/> into <paramref name="dst"/> (which must not
    /// overlap it) and returns its length, so a send needs no array of its own.
    /// </summary>
    public static int Outgoing(ReadOnlySpan<byte> f, Span<byte> dst)
    {
        int size = OutgoingLength(f);
        if (size < 0)
        {
            f.CopyTo(dst);
            return f.Length;
        }
        var w = dst[..size];
        w.Clear();
        ushort type = U16(f, 2);
        Put(w, 0, (ushort)size);
        Put(w, 2, type switch { Msg.Walk => WalkType, Msg.Action => ActionType, _ => type });
        switch (type)
        {
            case Msg.Walk:
                if (f.Length > 8) w[4] = f[8];
                Copy(f, 4, w, 8, 4);
                w[12] = f.Length >= 10 ? f[9] : (byte)0;
                break;
            case Msg.Action:
                Copy(f, 4, w, 12, 4);
                Copy(f, 8, w, 4, 4);
                Copy(f, 12, w, 8, 4);
                Copy(f, 16, w, 20, 4);
                Copy(f, 20, w, 18, 2);
                Put(w, 16, f.Length >= 24 ? ActionToWire(U16(f, 22)) : (ushort)0);
                break;
            case Msg.Interact:
            {
                Copy(f, 4, w, 4, f.Length - 4);
                uint action = U32(w, 20);
                if (action == Shoot) Put(w, 20, ShootWire);
                else if (action == MagicAttack) Put(w, 20, MagicAttackWire);
                break;
            }
            default: // the register message and an item drop keep the body where it is
                Copy(f, 4, w, 4, f.Length - 4);
                if (type == Msg.ItemAction) Put(w, 12, ItemDropWire);
                break;
        }
        return size;
    }

    /// <summary>Wire to internal, just before the frame enters the inbox.</summary>
    public static byte[] Incoming(byte[] f)
    {
        if (!Enabled || f.Length < 4) return f;
        switch (U16(f, 2))
        {
            case Msg.Hero when f.Length >= 88:
            {
                var n = Frame(f.Length - 16, Msg.Hero);
                Copy(f, 4, n, 4, 67);
                Copy(f, 87, n, 71, f.Length - 87);
                return n;
            }
            case Msg.ItemInfo when f.Length >= 32:
            {
                var n = (byte[])f.Clone();
                n[30] = f[31];
                n[31] = 0;
                if (f.Length >= 36 && U32(f, 8) == SteedItemType)
                {
                    n[29] = 0;
                    n[30] = 0;
                    Put(n, 32, SteedColor(U32(f, 20)));
                    Put(n, 20, 0u);
                }
                return n;
            }
            case Msg.Interact when f.Length >= 24 && U32(f, 20) is MagicAttackWire or ShootWire:
            {
                var n = (byte[])f.Clone();
                Put(n, 20, U32(f, 20) == MagicAttackWire ? MagicAttack : Shoot);
                return n;
            }
            case Msg.Nobility when f.Length >= 30 && U32(f, 4) is 2 or 3:
            {
                var n = Frame(f.Length - 12, Msg.Nobility);
                Copy(f, 4, n, 4, 12);
                Copy(f, 28, n, 16, f.Length - 28);
                return n;
            }
            case WalkType:
            {
                var n = Frame(12, Msg.Walk);
                Copy(f, 8, n, 4, 4);
                if (f.Length > 4) n[8] = f[4];
                n[9] = f.Length >= 13 ? f[12] : (byte)0;
                return n;
            }
            case ActionType:
            {
                // The action field is required: a shorter frame is a range error that ends the link.
                ushort action = ActionFromWire(BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(16, 2)));
                var n = Frame(28, Msg.Action);
                Copy(f, 12, n, 4, 4);
                Copy(f, 4, n, 8, 4);
                Copy(f, 8, n, 12, 4);
                Copy(f, 20, n, 16, 4);
                Copy(f, 18, n, 20, 2);
                Put(n, 22, action);
                return n;
            }
            case SpawnType when f.Length >= 137:
                return SpawnFromWire(f);
            case UpdateType:
            {
                var n = (byte[])f.Clone();
                Put(n, 2, Msg.Update);
                if (n.Length >= 12)
                {
                    uint count = U32(n, 8);
                    for (long r = 0, o = 12; r < count && o + 4 <= n.Length; r++, o += 12)
                    {
                        uint key = U32(n, (int)o);
                        if (key is >= 8 and <= 29) Put(n, (int)o, key + 1);
                    }
                }
                return n;
            }
            default:
                return f;
        }
    }

    private static byte[] SpawnFromWire(byte[] f)
    {
        var n = Frame(f.Length - 44, Msg.SpawnEntity);
        Copy(f, 4, n, 8, 4);     // look
        Copy(f, 8, n, 4, 4);     // id
        Copy(f, 12, n, 20, 4);   // guild id and rank
        Copy(f, 16, n, 12, 8);   // status
        Copy(f, 24, n, 28, 4);   // helmet
        Copy(f, 28, n, 24, 4);   // garment
        Copy(f, 32, n, 32, 4);   // armour
        Copy(f, 36, n, 40, 4);   // left weapon
        Copy(f, 40, n, 36, 4);   // right weapon
        Copy(f, 44, n, 44, 4);   // steed type
        Copy(f, 52, n, 48, 4);   // life, level
        Copy(f, 56, n, 56, 2);   // hair
        Copy(f, 58, n, 52, 4);   // x, y
        Copy(f, 62, n, 58, 2);   // direction and the byte after it
        n[60] = f[68];           // reborn
        Copy(f, 69, n, 62, 2);
        n[68] = f[88];           // nobility
        Copy(f, 102, n, 64, 2);  // steed plus
        Put(n, 72, SteedColor(U32(f, 108)));
        // The name list runs to two bytes before the end of the internal frame.
        Copy(f, 136, n, 90, n.Length - 2 - 90);
        return n;
    }

    /// <summary>Internal action value to the wire's.</summary>
    public static ushort ActionToWire(ushort a) => a switch
    {
        130 => 132,
        132 => 135,
        133 => 137,
        137 => 145,
        140 => 148,
        _ => a,
    };

    /// <summary>Wire action value to the internal one.</summary>
    public static ushort ActionFromWire(ushort a) => a switch
    {
        132 => 130,
        135 => 132,
        137 => 133,
        145 => 137,
        148 => 140,
        _ => a,
    };

    /// <summary>Swaps byte 0 and byte 2, keeps byte 1, clears byte 3.</summary>
    public static uint SteedColor(uint value) => ((value & 0xFF) << 16) | (value & 0xFF00) | ((value >> 16) & 0xFF);

    private static byte[] Frame(int size, ushort type)
    {
        var b = new byte[size];
        Put(b, 0, (ushort)size);
        Put(b, 2, type);
        return b;
    }

    private static ushort U16(ReadOnlySpan<byte> b, int o) => BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(o, 2));

    private static uint U32(ReadOnlySpan<byte> b, int o) => o + 4 <= b.Length ? BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(o, 4)) : 0;

    private static void Put(Span<byte> b, int o, ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(b.Slice(o, 2), v);

    private static void Put(Span<byte> b, int o, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(b.Slice(o, 4), v);

    // Copies at most n bytes, cut to what both hold.
    private static void Copy(ReadOnlySpan<byte> src, int from, Span<byte> dst, int to, int n)
    {
        n = Math.Min(n, Math.Min(src.Length - from, dst.Length - to));
        if (n > 0) src.Slice(from, n).CopyTo(dst.Slice(to));
    }
}
