using System.Globalization;

namespace Varnhold.App.Audio;

/// <summary>
/// The sound pack's index: which effect each weapon hit, swing, body action, skill phase and item
/// use plays, and which music each map area plays. Lines are fields split at single spaces; every
/// keyword takes an exact number of fields, and a line with another count or a number that does
/// not parse is skipped. A later line with the same key replaces an earlier one.
/// </summary>
public sealed class SoundIndex
{
    public readonly List<GameAudio.Region> Regions = [];
    public readonly Dictionary<int, string> Hits = [];
    public readonly Dictionary<(int Body, int Action), string> Actions = [];
    public readonly Dictionary<(int WeaponClass, int Action), string> Swings = [];
    public readonly Dictionary<(int Id, int Level), string[]> Skills = [];
    public readonly Dictionary<uint, string> Media = [];

    /// <summary>The login music; none until a "login" line is read.</summary>
    public GameAudio.Region? Login;

    public static SoundIndex Parse(string text)
    {
        var index = new SoundIndex();
        foreach (var raw in text.Split('\n'))
        {
            var f = raw.Trim().Split(' ');
            switch (f[0])
            {
                case "hit" when f.Length == 3 && Int(f[1], out int weapon):
                    index.Hits[weapon] = f[2];
                    break;
                case "action" when f.Length == 4 && Int(f[1], out int body) && Int(f[2], out int action):
                    index.Actions[(body, action)] = f[3];
                    break;
                case "media" when f.Length == 3 && UInt(f[1], out uint type):
                    index.Media[type] = f[2];
                    break;
                case "skill" when f.Length == 7 && Int(f[1], out int id) && Int(f[2], out int level):
                    index.Skills[(id, level)] = [f[3], f[4], f[5], f[6]];
                    break;
                case "swing" when f.Length == 5 && f[1] == "1" && Int(f[2], out int weaponClass) && Int(f[3], out int swing):
                    index.Swings[(weaponClass, swing)] = f[4];
                    break;
                case "login" when f.Length == 3 && Int(f[2], out int percent):
                    index.Login = new GameAudio.Region(uint.MaxValue, 0, 0, 0, 0, null, [f[1]], Math.Clamp(percent / 100f, 0f, 1f));
                    break;
                case "music" when f.Length == 8 && UInt(f[1], out uint map) && Int(f[2], out int x) && Int(f[3], out int y)
                                  && Int(f[4], out int cx) && Int(f[5], out int cy):
                    index.Regions.Add(new GameAudio.Region(map, x, y, cx, cy, f[6] == "-" ? null : f[6], f[7].Split(','), 1f));
                    break;
            }
        }
        return index;
    }

    static bool Int(string s, out int v) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);

    static bool UInt(string s, out uint v) => uint.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v);
}
