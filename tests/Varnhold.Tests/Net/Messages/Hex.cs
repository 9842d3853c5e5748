using System.Globalization;
using Varnhold.Net.Messages;

namespace Varnhold.Tests.Net.Messages;

/// <summary>
/// Fixture bytes written by hand: hex byte pairs separated by white space, "XX*n" for n copies,
/// and "//" comments to the end of the line.
/// </summary>
public static class Hex
{
    public static byte[] Bytes(string text)
    {
        var result = new List<byte>();
        foreach (var rawLine in text.Split('\n'))
        {
            int c = rawLine.IndexOf("//", StringComparison.Ordinal);
            var line = c >= 0 ? rawLine[..c] : rawLine;
            foreach (var token in line.Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries))
            {
                int star = token.IndexOf('*');
                byte b = byte.Parse(star < 0 ? token : token[..star], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                int n = star < 0 ? 1 : int.Parse(token[(star + 1)..], CultureInfo.InvariantCulture);
                for (int i = 0; i < n; i++) result.Add(b);
            }
        }
        return result.ToArray();
    }

    /// <summary>The body a writer produces.</summary>
    public static byte[] Body(Action<PacketWriter> write)
    {
        var w = new PacketWriter();
        write(w);
        return w.ToArray();
    }

    /// <summary>A whole frame around a writer's body, as the connection would build it.</summary>
    public static byte[] Frame(ushort type, Action<PacketWriter> write)
    {
        var body = Body(write);
        var f = new byte[body.Length + 4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)f.Length);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), type);
        body.CopyTo(f, 4);
        return f;
    }
}
