using System.Globalization;

namespace Varnhold.Platform;

/// <summary>
/// Process environment variables (the developer switches all begin "VH_"). Tests replace the
/// source with <see cref="Override"/> instead of touching the real environment; the override
/// follows the calling flow only, so tests running side by side do not see each other's.
/// </summary>
public static class Env
{
    private static readonly AsyncLocal<Func<string, string?>?> _override = new();

    private static string? Source(string name) => (_override.Value ?? Environment.GetEnvironmentVariable)(name);

    public static string? Get(string name) => Source(name);

    /// <summary>The value, or "" when the variable is absent.</summary>
    public static string Text(string name) => Source(name) ?? "";

    /// <summary>True only when the variable is exactly "1".</summary>
    public static bool Flag(string name) => Source(name) == "1";

    /// <summary>The decimal integer value; null when absent or unparsable.</summary>
    public static int? Int(string name) =>
        int.TryParse(Source(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : null;

    /// <summary>The decimal number value; null when absent or unparsable.</summary>
    public static double? Number(string name) =>
        double.TryParse(Source(name), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) ? v : null;

    /// <summary>Reads variables from <paramref name="values"/> until the result is disposed.</summary>
    public static IDisposable Override(IReadOnlyDictionary<string, string> values)
    {
        var previous = _override.Value;
        _override.Value = name => values.TryGetValue(name, out var v) ? v : null;
        return new Restore(previous);
    }

    private sealed class Restore(Func<string, string?>? previous) : IDisposable
    {
        public void Dispose() => _override.Value = previous;
    }
}
