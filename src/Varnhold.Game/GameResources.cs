namespace Varnhold.Game;

/// <summary>
/// Where the catalogs find their text tables. Tables are asked for by bare name ("itemtype");
/// the resolver answers the whole text or null when the table is missing. By default the tables
/// are read from the "resources" folder next to the executable; tests point it at their fixtures.
/// </summary>
public static class GameResources
{
    /// <summary>Bare table name -> text, or null when missing.</summary>
    public static Func<string, string?> Resolver = FromFolder(Path.Combine(AppContext.BaseDirectory, "resources"));

    public static string? Read(string name) => Resolver(name);

    /// <summary>A resolver reading "name.txt" from a folder; names are bare words and never a path.</summary>
    public static Func<string, string?> FromFolder(string folder) => name =>
    {
        if (name.Length == 0 || name.IndexOfAny(['/', '\\', '.']) >= 0) return null;
        string path = Path.Combine(folder, name + ".txt");
        return File.Exists(path) ? File.ReadAllText(path) : null;
    };
}
