using System.Globalization;
using Varnhold.Core;

namespace Varnhold.Formats;

/// <summary>
/// The packaged table "terrainnpc" of flat sprite NPCs: one TAB-separated line per sprite part
/// (type, cell offset, pixel offset, frame count, and optionally a blocking footprint), and the
/// resource names of a part's frame pictures.
/// </summary>
public static class TerrainNpcTable
{
    /// <summary>
    /// The most frames a part is looked up with. Each frame is a packaged resource of its own and
    /// the table's count is not otherwise bounded: an absurd count would look up frames for ever.
    /// </summary>
    public const int MaxFrames = 256;

    /// <summary>One part line: <see cref="Blocks"/> holds BaseW·BaseH cells in row order when the line gives a whole footprint.</summary>
    public sealed record Line(int Type, int Dx, int Dy, int OffsetX, int OffsetY, int FrameCount, int BaseW, int BaseH, bool[]? Blocks);

    /// <summary>
    /// The part lines in file order, read as they are asked for: lines that are empty, start with
    /// "#", have fewer than 6 fields or no integer type are skipped; a strict field that does not
    /// parse throws FormatException when its line is reached, after the lines before it.
    /// </summary>
    public static IEnumerable<Line> Read(string text)
    {
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var f = line.Split('\t');
            if (f.Length < 6 || !TextTable.TryInt(f[0], out int type)) continue;

            int dx = Strict(f, 1, lineNo), dy = Strict(f, 2, lineNo);
            int offsetX = Strict(f, 3, lineNo), offsetY = Strict(f, 4, lineNo);
            int frameCount = Strict(f, 5, lineNo);
            if (frameCount > MaxFrames)
            {
                Log.Warning("TerrainNpc: terrainnpc line " + lineNo.ToString(CultureInfo.InvariantCulture) + ": " + frameCount.ToString(CultureInfo.InvariantCulture)
                    + " frames, more than " + MaxFrames.ToString(CultureInfo.InvariantCulture) + "; only the first " + MaxFrames.ToString(CultureInfo.InvariantCulture) + " are looked up");
                frameCount = MaxFrames;
            }
            int baseW = 0, baseH = 0;
            bool[]? blocks = null;
            if (f.Length >= 9 && TextTable.TryInt(f[6], out baseW) && TextTable.TryInt(f[7], out baseH))
            {
                if (f[8].Length == (long)baseW * baseH) blocks = f[8].Select(ch => ch == '1').ToArray();
            }
            else
            {
                baseW = baseH = 0;
            }
            yield return new Line(type, dx, dy, offsetX, offsetY, frameCount, baseW, baseH, blocks);
        }
    }

    /// <summary>The resource of frame <paramref name="frame"/> of the type's part number <paramref name="part"/>: "TerrainNpc/type_part_frame".</summary>
    public static string FrameName(int type, int part, int frame) =>
        "TerrainNpc/" + type.ToString(CultureInfo.InvariantCulture) + "_" + part.ToString(CultureInfo.InvariantCulture) + "_" + frame.ToString(CultureInfo.InvariantCulture);

    private static int Strict(string[] f, int i, int lineNo) =>
        TextTable.TryInt(f[i], out int v) ? v : throw new FormatException($"terrainnpc line {lineNo}, field {i}: \"{f[i]}\" is not a number");
}
