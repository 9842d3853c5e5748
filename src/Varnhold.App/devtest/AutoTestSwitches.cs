using System.Globalization;

namespace Varnhold.App.DevTest;

/// <summary>
/// The "VH_" switches of the unattended test mode, read from the environment. Numbers are decimal;
/// an unparsable number counts as absent and takes the default.
/// </summary>
public sealed class AutoTestSwitches
{
    private readonly Func<string, string?> _env;

    public AutoTestSwitches(Func<string, string?> env) => _env = env;

    /// <summary>The switches of this process.</summary>
    public static AutoTestSwitches FromProcess() => new(Environment.GetEnvironmentVariable);

    /// <summary>Only the exact text "1" switches the test mode on.</summary>
    public bool On => Text("VH_AUTOTEST") == "1";

    public string Host(int defaultLoginPort) =>
        Text("VH_HOST") ?? "127.0.0.1:" + defaultLoginPort.ToString(CultureInfo.InvariantCulture);

    public string User => Text("VH_USER") ?? "";
    public string Pass => Text("VH_PASS") ?? "";
    public string Shot => Text("VH_SHOT") ?? "autotest.png";
    public string PreviewShot => Text("VH_SHOT") ?? "create.png";
    public float Timeout => Positive("VH_TIMEOUT") ?? 90;
    public string? NewHero => Text("VH_NEWHERO");
    public string? Command => Text("VH_CMD");
    public float? FreezeAt => Number("VH_FREEZEAT");
    public float FreezeFor => Positive("VH_FREEZEFOR") ?? 60;
    public float? DropAt => Number("VH_DROPAT");
    public float ShotAt => Number("VH_SHOTAT") ?? 16;
    public float? ShotEvery => Positive("VH_SHOTEVERY");
    public int Burst => (int)(Number("VH_BURST") ?? 0);
    public string? Menu => Text("VH_MENU");
    public bool Settings => Text("VH_SETTINGS") == "1";
    public string? Bag => Text("VH_BAG");
    public bool SkillAttack => Text("VH_SKILLATTACK") == "1";
    public bool Attack => Text("VH_ATTACK") == "1";
    public float LogoutAfter => Number("VH_LOGOUTAFTER") ?? 7;
    public string? CreatePreview => Text("VH_CREATEPREVIEW");

    /// <summary>"VH_TRIPS": portal trips to walk instead of the walk and the screenshot; 0 when absent.</summary>
    /// <summary>"VH_BUSY": seconds of the busiest scene's frame figures, instead of the walk and the screenshot.</summary>
    public float? Busy => Positive("VH_BUSY");

    /// <summary>"VH_QUIET": seconds of the quiet world's frame figures (the hero stands, nothing open), instead of the walk and the screenshot.</summary>
    public float? Quiet => Positive("VH_QUIET");

    public int Trips => TryInt(Text("VH_TRIPS"), out var n) && n > 0 ? n : 0;

    /// <summary>The updater's test address ("VH_UPDATEURL", a debug build's hook) is named: its reports go to the log.</summary>
    public bool UpdaterTest => Text("VH_UPDATEURL") != null;

    /// <summary>"VH_ACCEPT" exactly "1": every request prompt is accepted at once (test mode only).</summary>
    public bool Accept => Text("VH_ACCEPT") == "1";

    /// <summary>The test walk's cell offset: two integers separated by ',', else (4, 4).</summary>
    public (int X, int Y) Walk
    {
        get
        {
            var parts = (Text("VH_WALK") ?? "").Split(',');
            return parts.Length == 2 && TryInt(parts[0], out var x) && TryInt(parts[1], out var y) ? (x, y) : (4, 4);
        }
    }

    /// <summary>A skill id from 0 to 65535, else none (the walk rules go on).</summary>
    public ushort? Skill => TryInt(Text("VH_SKILL"), out var id) && id is >= 0 and <= ushort.MaxValue ? (ushort)id : null;

    /// <summary>"VH_LOGOUT": the first word (none when empty) and whether the second is "mine".</summary>
    public (string? Word, bool Mine) Logout
    {
        get
        {
            var parts = (Text("VH_LOGOUT") ?? "").Split(',');
            var word = parts[0].Length > 0 ? parts[0] : null;
            return (word, parts.Length > 1 && parts[1] == "mine");
        }
    }

    private string? Text(string name)
    {
        var v = _env(name);
        return string.IsNullOrEmpty(v) ? null : v;
    }

    private float? Number(string name) =>
        float.TryParse(Text(name), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : null;

    private float? Positive(string name) => Number(name) is { } v && v > 0 ? v : null;

    internal static bool TryInt(string? s, out int v) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
}
