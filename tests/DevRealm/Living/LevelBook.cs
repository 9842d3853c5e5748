using System.Globalization;

namespace DevRealm.Living;

/// <summary>The realm's own reading of the sample level table: the experience that passes each level.</summary>
public sealed class LevelBook
{
    private readonly Dictionary<int, ulong> _need = [];

    /// <summary>Reads the table beside the realm's build; a missing table leaves the book empty, and nobody levels.</summary>
    public static LevelBook Load()
    {
        var book = new LevelBook();
        var path = Path.Combine(AppContext.BaseDirectory, "resources", "levexp.txt");
        if (!File.Exists(path)) return book;
        foreach (var line in File.ReadLines(path))
        {
            var parts = line.Trim().Split(' ');
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int level)
                && ulong.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out ulong need))
                book._need[level] = need;
        }
        return book;
    }

    /// <summary>The experience that passes the level; 0 for the last level and levels the table lacks.</summary>
    public ulong ToPass(int level) => _need.GetValueOrDefault(level);
}
