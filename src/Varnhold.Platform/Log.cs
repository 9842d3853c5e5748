namespace Varnhold.Platform;

public enum LogLevel { Info, Warning }

/// <summary>
/// The debug log. Lines carry their class-name prefix in the text ("GameApp: ...").
/// Sinks run on the calling thread; a failing sink never breaks the caller.
/// </summary>
public static class Log
{
    private static readonly object _gate = new();
    private static Action<LogLevel, string>[] _sinks = [ConsoleSink];

    public static void Info(string line) => Write(LogLevel.Info, line);

    public static void Warning(string line) => Write(LogLevel.Warning, line);

    public static void Write(LogLevel level, string line)
    {
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try { sink(level, line); }
            catch { /* logging must never take the caller down */ }
        }
    }

    /// <summary>Adds a sink; dispose the result to remove it (tests capture lines this way).</summary>
    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
        return new Removal(sink);
    }

    /// <summary>Drops the console sink (the app replaces it with its own console and file sinks).</summary>
    public static void RemoveConsoleSink()
    {
        lock (_gate) _sinks = _sinks.Where(s => s != (Action<LogLevel, string>)ConsoleSink).ToArray();
    }

    private static void ConsoleSink(LogLevel level, string line)
    {
        if (level == LogLevel.Warning) Console.Error.WriteLine("WARN " + line);
        else Console.WriteLine(line);
    }

    private sealed class Removal(Action<LogLevel, string> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (_gate) _sinks = _sinks.Where(s => s != sink).ToArray();
        }
    }
}
