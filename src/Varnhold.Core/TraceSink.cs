using System.Runtime.CompilerServices;

namespace Varnhold.Core;

/// <summary>
/// Where the code tells what happened (a message taken, a sound played, a step sent) for whoever
/// listens, the developer test mode for one. The code only hands its line over; it does not decide
/// who reads it, nor how the line is shown. While no one listens an interpolated line is not even
/// formatted: write <c>trace.Write($"...")</c>, or test <see cref="Listening"/> before building a
/// line by hand. Listeners run on the writing thread; a failing listener never breaks the writer.
/// </summary>
public sealed class TraceSink
{
    private readonly object _gate = new();
    private Action<string>[] _listeners = [];

    /// <summary>Someone listens: a line written now is read.</summary>
    public bool Listening => Volatile.Read(ref _listeners).Length > 0;

    /// <summary>Hands the line to every listener.</summary>
    public void Write(string line)
    {
        foreach (var listener in Volatile.Read(ref _listeners))
        {
            try { listener(line); }
            catch { /* a listener must never take the writer down */ }
        }
    }

    /// <summary>An interpolated line, formatted with the invariant culture, and only while someone listens.</summary>
    public void Write([InterpolatedStringHandlerArgument("")] ref TraceLine line)
    {
        if (line.Enabled) Write(line.ToStringAndClear());
    }

    /// <summary>Adds a listener; dispose the result to remove it.</summary>
    public IDisposable Listen(Action<string> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (_gate) _listeners = [.. _listeners, listener];
        return new Removal(this, listener);
    }

    private sealed class Removal(TraceSink sink, Action<string> listener) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) != 0) return;
            lock (sink._gate) sink._listeners = sink._listeners.Where(l => l != listener).ToArray();
        }
    }
}

/// <summary>
/// The interpolated line of <see cref="TraceSink.Write(ref TraceLine)"/>: numbers and times are
/// formatted with the invariant culture, and nothing is formatted or allocated while the sink has
/// no listener.
/// </summary>
[InterpolatedStringHandler]
public ref struct TraceLine
{
    private DefaultInterpolatedStringHandler _text;

    public TraceLine(int literalLength, int formattedCount, TraceSink sink, out bool enabled)
    {
        Enabled = enabled = sink.Listening;
        _text = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, System.Globalization.CultureInfo.InvariantCulture) : default;
    }

    internal bool Enabled { get; }

    public void AppendLiteral(string value) => _text.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);

    public void AppendFormatted(string? value) => _text.AppendFormatted(value);

    public void AppendFormatted(ReadOnlySpan<char> value) => _text.AppendFormatted(value);

    internal string ToStringAndClear() => _text.ToStringAndClear();
}
