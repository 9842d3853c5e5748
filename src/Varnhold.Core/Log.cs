namespace Varnhold.Core;

public enum LogLevel { Info, Warning }

/// <summary>
/// The debug log. Lines carry their class-name prefix in the text ("GameApp: ...").
/// Sinks run on the calling thread; a failing sink never breaks the caller. Every line is
/// escaped before a sink sees it: lines quote server texts, pack and file names, and a line
/// break or a terminal control inside one of them must not forge a line of its own.
/// A program writes one file per run (<see cref="AddRunFile"/>); a test reads the lines of its
/// own work with <see cref="Capture"/>, while other tests log beside it.
/// </summary>
public static class Log
{
    private static readonly object _gate = new();
    private static Action<LogLevel, string>[] _sinks = [ConsoleSink];

    // The captures of the current flow of work: a test's thread, the tasks and threads it starts.
    private static readonly AsyncLocal<Action<LogLevel, string>[]?> _captures = new();

    public static void Info(string line) => Write(LogLevel.Info, line);

    public static void Warning(string line) => Write(LogLevel.Warning, line);

    public static void Write(LogLevel level, string line)
    {
        line = Escape(line);
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try { sink(level, line); }
            catch { /* logging must never take the caller down */ }
        }
        if (_captures.Value is not { } captures) return;
        foreach (var capture in captures)
        {
            try { capture(level, line); }
            catch { /* as above */ }
        }
    }

    /// <summary>
    /// The text with every character outside printable ASCII (control characters, DEL, and
    /// everything above it, bidirectional marks included) written as "\u" and four hex digits.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int i = 0;
        while (i < text.Length && IsPlain(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (IsPlain(c)) sb.Append(c);
            else sb.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static bool IsPlain(char c) => c is >= ' ' and <= '~';

    /// <summary>Adds a sink; dispose the result to remove it (tests capture lines this way).</summary>
    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
        return new Removal(sink);
    }

    /// <summary>
    /// Hands the sink every line written from here on by this flow of work: this thread and the
    /// tasks, threads and awaits that start from it, not the lines of other tests running beside
    /// it. Dispose the result (in the same flow) to stop. A sink this flow already captures to
    /// is not added again.
    /// </summary>
    public static IDisposable Capture(Action<LogLevel, string> sink)
    {
        var before = _captures.Value;
        if (before != null && Array.IndexOf(before, sink) >= 0) return new CaptureEnd(before);
        _captures.Value = [.. before ?? [], sink];
        return new CaptureEnd(before);
    }

    /// <summary>
    /// Starts this run's log file in <paramref name="folder"/>, named by the start time
    /// ("varnhold-2026-03-04_05-06-07.log"), and deletes the older run files there beyond the
    /// last <paramref name="keep"/> (this one counted). Dispose to close it.
    /// </summary>
    public static IDisposable AddRunFile(string folder, DateTime start, int keep = 5)
    {
        Directory.CreateDirectory(folder);
        var stamp = start.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, RunFilePrefix + stamp + ".log");
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(folder, RunFilePrefix + stamp + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".log");
        var sink = AddFileSink(path);
        DropOldRunFiles(folder, path, keep);
        return sink;
    }

    /// <summary>The name every run file starts with.</summary>
    public const string RunFilePrefix = "varnhold-";

    // Names sort by start time; a run that fails to delete an old file still runs.
    private static void DropOldRunFiles(string folder, string current, int keep)
    {
        var files = Directory.GetFiles(folder, RunFilePrefix + "*.log")
            .Where(f => f != current)
            .OrderByDescending(f => f, StringComparer.Ordinal)
            .Skip(Math.Max(0, keep - 1));
        foreach (var old in files)
        {
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Warning("Log: old log file " + Path.GetFileName(old) + " not deleted: " + e.Message);
            }
        }
    }

    /// <summary>
    /// Appends every line to a log file (folders created as needed), one line per write, flushed at
    /// once so a crash keeps everything written before it. Dispose to close it.
    /// </summary>
    public static IDisposable AddFileSink(string path)
    {
        var file = new FileSink(path);
        var removal = AddSink(file.Write);
        return new FileRemoval(removal, file);
    }

    /// <summary>The file sink's line format: local time, level, text.</summary>
    public static string FormatFileLine(DateTime time, LogLevel level, string line) =>
        time.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) +
        (level == LogLevel.Warning ? " WARN " : " INFO ") + line;

    private static void ConsoleSink(LogLevel level, string line)
    {
        if (level == LogLevel.Warning) Console.Error.WriteLine("WARN " + line);
        else Console.WriteLine(line);
    }

    private sealed class FileSink
    {
        private readonly StreamWriter _writer;

        public FileSink(string path)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
        }

        public void Write(LogLevel level, string line)
        {
            lock (_writer) _writer.WriteLine(FormatFileLine(DateTime.Now, level, line));
        }

        public void Close()
        {
            lock (_writer) _writer.Dispose();
        }
    }

    private sealed class FileRemoval(IDisposable removal, FileSink file) : IDisposable
    {
        public void Dispose()
        {
            removal.Dispose();
            file.Close();
        }
    }

    private sealed class CaptureEnd(Action<LogLevel, string>[]? before) : IDisposable
    {
        public void Dispose() => _captures.Value = before;
    }

    private sealed class Removal(Action<LogLevel, string> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (_gate) _sinks = _sinks.Where(s => s != sink).ToArray();
        }
    }
}
