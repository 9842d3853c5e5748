/*
 * Serialises map data into one text format and three binary ones. The methods are independent and
 * share no state. Each binary writer computes the exact size first, allocates once and fills the
 * array at fixed offsets, with all numbers little-endian, so a change to a field's width must be
 * carried through the size and every later offset.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Varnhold.Formats;
using Varnhold.Models;

namespace Varnhold.Packs;

/// <summary>Writers of the map pack's files: index, grid, portals and covers.</summary>
public static class MapWriter
{
    /// <summary>"map id name" lines.</summary>
    public static string WriteIndex(IEnumerable<(uint Id, string Name)> maps)
    {
        var sb = new StringBuilder();
        // The name is the last item on the line and is written unescaped. No maps give an empty
        // string.
        foreach (var (id, name) in maps) sb.Append("map ").Append(id.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(name).Append('\n');
        return sb.ToString();
    }

    /// <summary>Size, piece table (slot px + py·piecesW) and the blocked bitmap (cell x + y·width, LSB first).</summary>
    public static byte[] WriteGrid(int width, int height, int piecesW, int piecesH, ReadOnlySpan<ushort> pieces, Func<int, int, bool> blocked)
    {
        if (pieces.Length != piecesW * piecesH) throw new ArgumentException("Piece table does not match the piece grid", nameof(pieces));
        int bitmap = (width * height + 7) / 8;
        // Four 32-bit header fields, two bytes per piece, then one bit per cell rounded up to
        // whole bytes.
        var bytes = new byte[16 + 2 * pieces.Length + bitmap];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, width);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), height);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), piecesW);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), piecesH);
        for (int i = 0; i < pieces.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(16 + 2 * i), pieces[i]);
        int bits = 16 + 2 * pieces.Length;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                if (!blocked(x, y)) continue;
                int cell = x + y * width;
                // The array starts zeroed, so only blocked cells are touched. With width 10, cell
                // (3, 1) is number 13: bit 5 of the bitmap's second byte.
                bytes[bits + cell / 8] |= (byte)(1 << (cell % 8));
            }
        return bytes;
    }

    public static byte[] WritePortals(IReadOnlyList<(int X, int Y)> portals)
    {
        var bytes = new byte[4 + 4 * portals.Count];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, portals.Count);
        for (int k = 0; k < portals.Count; k++)
        {
            // A coordinate outside 0 to 65535 throws an OverflowException instead of wrapping to
            // another cell.
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4 + 4 * k), checked((ushort)portals[k].X));
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(6 + 4 * k), checked((ushort)portals[k].Y));
        }
        return bytes;
    }

    public static byte[] WriteCovers(IReadOnlyList<Cover> covers, ReadOnlySpan<ushort> frames)
    {
        // Two 32-bit counts, a 16-byte record per cover, then the frame table shared by the
        // covers. Both counts come first, so a reader can find where the table starts.
        var bytes = new byte[8 + 16 * covers.Count + 2 * frames.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, covers.Count);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), frames.Length);
        for (int k = 0; k < covers.Count; k++)
        {
            var c = covers[k];
            var r = bytes.AsSpan(8 + 16 * k, 16);
            BinaryPrimitives.WriteUInt16LittleEndian(r, checked((ushort)c.X));
            BinaryPrimitives.WriteUInt16LittleEndian(r[2..], checked((ushort)c.Y));
            r[4] = checked((byte)c.BaseW);
            r[5] = checked((byte)c.BaseH);
            // Offsets are signed and may be negative, unlike the position and base size before
            // them. The checked casts throw on values that do not fit the field.
            BinaryPrimitives.WriteInt16LittleEndian(r[6..], checked((short)c.OffsetX));
            BinaryPrimitives.WriteInt16LittleEndian(r[8..], checked((short)c.OffsetY));
            BinaryPrimitives.WriteUInt16LittleEndian(r[10..], checked((ushort)c.Interval));
            BinaryPrimitives.WriteUInt16LittleEndian(r[12..], checked((ushort)c.FrameStart));
            BinaryPrimitives.WriteUInt16LittleEndian(r[14..], checked((ushort)c.FrameCount));
        }
        int at = 8 + 16 * covers.Count;
        for (int i = 0; i < frames.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at + 2 * i), frames[i]);
        return bytes;
    }
}
