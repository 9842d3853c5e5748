namespace Varnhold.Packs;

/// <summary>
/// The sample sound pack: a few short generated effects, the index that maps events and map
/// areas to them, and one music track (a small Ogg file kept in assets, made by assets/make-ogg.sh).
/// </summary>
public static class SampleSound
{
    public const string FileName = "vh-sound.wdf";
    public const string Track = "greenvale";

    /// <summary>Effect name to (start pitch, end pitch, seconds).</summary>
    public static readonly IReadOnlyDictionary<string, (double From, double To, double Seconds)> Effects =
        new Dictionary<string, (double, double, double)>
        {
            ["btnclick"] = (1400, 1100, 0.04),
            ["dlgopen"] = (500, 900, 0.12),
            ["dlgclose"] = (900, 500, 0.12),
            ["hit"] = (180, 90, 0.1),
            ["swing"] = (700, 300, 0.09),
            ["step"] = (120, 110, 0.05),
            ["equip"] = (600, 650, 0.08),
            ["error"] = (220, 200, 0.15),
            ["gethp"] = (440, 880, 0.15),
            ["levelup"] = (523, 1046, 0.4),
        };

    public const string Index =
        "login " + Track + " 80\n" +
        "music 1002 0 0 64 64 - " + Track + "\n" +
        "hit 0 hit\n" +
        "swing 1 0 401 swing\n" +
        "swing 1 0 402 swing\n" +
        "swing 1 0 403 swing\n" +
        "action 1003 110 step\n" +
        "action 1004 110 step\n" +
        "media 1000000 gethp\n";

    /// <summary>
    /// The Ogg track: beside the tool when the build copied it there, else in the source tree
    /// above the running program; none when neither has it.
    /// </summary>
    public static string? OggPath
    {
        get
        {
            string file = Track + ".ogg";
            string beside = Path.Combine(AppContext.BaseDirectory, "assets", file);
            if (File.Exists(beside)) return beside;
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                string source = Path.Combine(dir.FullName, "tools", "Varnhold.Packs", "assets", file);
                if (File.Exists(source)) return source;
            }
            return null;
        }
    }

    public static byte[] Build()
    {
        var w = new WdfWriter();
        w.Add("vh/sound.ini", Index);
        foreach (var (name, (from, to, seconds)) in Effects) w.Add("vh/sound/" + name + ".wav", WavWriter.Tone(from, to, seconds));
        if (OggPath is { } ogg) w.Add("vh/music/" + Track + ".ogg", File.ReadAllBytes(ogg));
        return w.ToArray();
    }
}
