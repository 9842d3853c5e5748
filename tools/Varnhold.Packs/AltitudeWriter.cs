using System.Buffers.Binary;

namespace Varnhold.Packs;

/// <summary>Writes altitude grids: W, H, then (u16 count, i16 altitude) runs over cells x + y·W.</summary>
public static class AltitudeWriter
{
    /// <summary>Run-length codes a whole grid (row by row).</summary>
    public static byte[] Write(int width, int height, ReadOnlySpan<short> altitudes)
    {
        if (altitudes.Length != width * height) throw new ArgumentException("Altitudes do not match the grid", nameof(altitudes));
        var runs = new List<(ushort, short)>();
        int i = 0;
        while (i < altitudes.Length)
        {
            int n = 1;
            while (i + n < altitudes.Length && altitudes[i + n] == altitudes[i] && n < ushort.MaxValue) n++;
            runs.Add(((ushort)n, altitudes[i]));
            i += n;
        }
        return WriteRuns(width, height, runs);
    }

    /// <summary>Writes the given runs as they are (fixtures use this for short or overlong run lists).</summary>
    public static byte[] WriteRuns(int width, int height, IReadOnlyList<(ushort Count, short Altitude)> runs)
    {
        var bytes = new byte[8 + 4 * runs.Count];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, width);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), height);
        for (int k = 0; k < runs.Count; k++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8 + 4 * k), runs[k].Count);
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(10 + 4 * k), runs[k].Altitude);
        }
        return bytes;
    }
}
