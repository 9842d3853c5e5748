using Varnhold.Core;
using Varnhold.Game;

namespace Varnhold.Tests.Game;

/// <summary>Catalogs are static: every test that loads a table runs in this collection, one at a time.</summary>
[CollectionDefinition("Catalogs", DisableParallelization = true)]
public sealed class CatalogCollection;

/// <summary>
/// Held while a test swaps the catalogs' tables, and by tests in other collections that read the
/// packaged tables (the app against the test realm, screenshots), so neither sees the other's.
/// A thread that holds it may take it again (a test's tables and one of its cases' own).
/// </summary>
internal static class CatalogLock
{
    private static readonly SemaphoreSlim Gate = new(1, 1);
    private static readonly object Sync = new();
    private static int _owner, _depth;

    /// <summary>Holds the lock until the result is disposed.</summary>
    public static IDisposable Hold()
    {
        int me = Environment.CurrentManagedThreadId;
        lock (Sync)
        {
            if (_owner == me)
            {
                _depth++;
                return new Release();
            }
        }
        Gate.Wait();
        lock (Sync)
        {
            _owner = me;
            _depth = 1;
        }
        return new Release();
    }

    private sealed class Release : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) != 0) return;
            lock (Sync)
            {
                if (--_depth > 0) return;
                _owner = 0;
            }
            Gate.Release();
        }
    }
}

/// <summary>Points the catalogs at in-code tables and captures warnings; disposing restores the app's resolver.</summary>
internal sealed class Tables : IDisposable
{
    private readonly Func<string, string?> _previous = GameResources.Resolver;
    private readonly IDisposable _sink;
    private readonly IDisposable _hold = CatalogLock.Hold();
    public readonly SyncList<string> Warnings = new();

    public Tables(params (string Name, string Text)[] tables)
    {
        var map = tables.ToDictionary(t => t.Name, t => t.Text);
        GameResources.Resolver = name => map.TryGetValue(name, out var text) ? text : null;
        _sink = Log.AddSink((level, line) =>
        {
            if (level == LogLevel.Warning) Warnings.Add(line);
        });
        ResetAll();
    }

    public void Dispose()
    {
        _sink.Dispose();
        GameResources.Resolver = _previous;
        ResetAll();
        _hold.Dispose();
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
