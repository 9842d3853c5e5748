using System.Globalization;

namespace DevRealm.Living;

/// <summary>The realm's own reading of the sample skill table: cost, reach and shape by skill and level.</summary>
public sealed class SkillBook
{
    public sealed record Row(ushort Id, ushort Level, int Sort, int Target, int Mana, int Distance, int Range, int Stamina, string Name);

    public const int Attack = 1, Heal = 2, Area = 5, AddMana = 20;

    private readonly Dictionary<(ushort, ushort), Row> _rows = [];

    /// <summary>Reads the table beside the realm's build; a missing table leaves the book empty.</summary>
    public static SkillBook Load()
    {
        var book = new SkillBook();
        var path = Path.Combine(AppContext.BaseDirectory, "resources", "magictype.txt");
        if (!File.Exists(path)) return book;
        foreach (var line in File.ReadLines(path))
        {
            if (line.StartsWith('#')) continue;
            var c = line.Split('\t');
            if (c.Length < 14 || !ushort.TryParse(c[0], CultureInfo.InvariantCulture, out var id)
                || !ushort.TryParse(c[1], CultureInfo.InvariantCulture, out var level)) continue;
            int I(int i) => int.TryParse(c[i], CultureInfo.InvariantCulture, out var v) ? v : 0;
            book._rows[(id, level)] = new Row(id, level, I(2), I(4), I(5), I(6), I(7), I(9), c[13]);
        }
        return book;
    }

    public Row? Get(ushort id, ushort level) => _rows.GetValueOrDefault((id, level));
}
