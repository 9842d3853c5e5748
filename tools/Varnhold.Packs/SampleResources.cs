using System.Text;

namespace Varnhold.Packs;

/// <summary>
/// The sample resources packaged beside the packs: an altitude grid per sample map, the
/// terrain-NPC tables with their frame pictures, the skill-aim art and the login wordmark. Names
/// are resource names; files add an extension.
/// </summary>
public static class SampleResources
{
    public const int GateType = 910;
    public const int PoleType = 920;

    /// <summary>The wordmark the login screen's brand block shows.</summary>
    public const string WordmarkArt = "UI/varnhold-wordmark-v1";

    /// <summary>The skill-aim pictures the world view looks up under "AimArt/".</summary>
    public static readonly IReadOnlyList<string> AimArtFiles =
        ["line-dragon-fang", "line-lotus-sword", "sector-phoenix-fan", "area-dragon-seal", "enemy-crimson-mark", "ally-jade-lotus", "self-phoenix-seal"];

    /// <summary>Resource name -> (file extension, bytes).</summary>
    public static IReadOnlyDictionary<string, (string Extension, byte[] Bytes)> Build()
    {
        var r = new Dictionary<string, (string, byte[])>();
        foreach (var plan in SampleMaps.Plans) r["MapAltitude/" + plan.Name] = (".bytes", Altitude(plan));

        r["terrainnpc"] = (".txt", Encoding.ASCII.GetBytes(TerrainNpcWriter.WriteTable(
        [
            // A gate three cells wide whose middle cell stays open, and a pole with two frames.
            new TerrainNpcRow(GateType, 2, 1, -96, -150, 1, 3, 1, "101"),
            new TerrainNpcRow(PoleType, 1, 1, -12, -100, 2, 1, 1, "1"),
        ])));
        r["npcex"] = (".txt", Encoding.ASCII.GetBytes(TerrainNpcWriter.WriteLooks([(GateType, 100, 1), (GateType, 50, 2), (GateType, 0, 3)])));
        r[TerrainNpcWriter.FrameName(GateType, 0, 0)] = (".png", Gate().Png());
        for (int f = 0; f < 2; f++) r[TerrainNpcWriter.FrameName(PoleType, 0, f)] = (".png", SampleArt.Banner(f * 2).Png());
        foreach (var file in AimArtFiles) r["AimArt/" + file] = (".png", SampleArt.AimArt(file).Png());
        r[WordmarkArt] = (".png", SampleArt.Wordmark().Png());
        return r;
    }

    public static void WriteTo(string folder)
    {
        foreach (var (name, (ext, bytes)) in Build())
        {
            string path = Path.Combine([folder, .. name.Split('/')]) + ext;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }

    /// <summary>Ziva Rovu has a hill in its south-west corner too steep to jump onto; Castle City a raised yard.</summary>
    private static byte[] Altitude(SampleMaps.MapPlan plan)
    {
        var alt = new short[plan.Width * plan.Height];
        for (int y = 0; y < plan.Height; y++)
            for (int x = 0; x < plan.Width; x++)
            {
                int v = plan == SampleMaps.ZivaRovu
                    ? Math.Max(0, 420 - 40 * (int)Math.Sqrt((x - 6) * (x - 6) + (y - 32) * (y - 32)))
                    : x is > 8 and < 16 ? 250 : 0;
                alt[x + y * plan.Width] = (short)v;
            }
        return AltitudeWriter.Write(plan.Width, plan.Height, alt);
    }

    private static Painter Gate()
    {
        var p = Painter.New(192, 160);
        var wood = new Rgb(110, 76, 44);
        p.Rect(8, 20, 28, 140, wood).Rect(156, 20, 28, 140, wood).Rect(0, 8, 192, 24, wood.Scale(0.8f));
        for (int i = 0; i < 5; i++) p.Rect(44 + i * 22, 40, 8, 120, new Rgb(70, 70, 76), 230);
        return p;
    }
}
