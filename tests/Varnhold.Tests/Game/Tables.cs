using Varnhold.Core;
using Varnhold.Game;

namespace Varnhold.Tests.Game;

/// <summary>Catalogs are static: every test that loads a table runs in this collection, one at a time.</summary>
[CollectionDefinition("Catalogs", DisableParallelization = true)]
public sealed class CatalogCollection;

/// <summary>Points the catalogs at in-code tables and captures warnings; disposing restores the app's resolver.</summary>
internal sealed class Tables : IDisposable
{
    private readonly Func<string, string?> _previous = GameResources.Resolver;
    private readonly IDisposable _sink;
    public readonly List<string> Warnings = new();

    public Tables(params (string Name, string Text)[] tables)
    {
        var map = tables.ToDictionary(t => t.Name, t => t.Text);
        GameResources.Resolver = name => map.TryGetValue(name, out var text) ? text : null;
        _sink = Log.AddSink((level, line) =>
        {
            if (level == LogLevel.Warning) lock (Warnings) Warnings.Add(line);
        });
        ResetAll();
    }

    public void Dispose()
    {
        _sink.Dispose();
        GameResources.Resolver = _previous;
        ResetAll();
    }

    private static void ResetAll()
    {
        ItemCatalog.Reset();
        SkillCatalog.Reset();
        NpcCatalog.Reset();
        MonsterCatalog.Reset();
        LevelTable.Reset();
    }

    /// <summary>Joins columns with TABs.</summary>
    public static string Row(params object[] columns) => string.Join('\t', columns);
}
