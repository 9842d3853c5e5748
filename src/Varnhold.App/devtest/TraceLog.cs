using Varnhold.Core;

namespace Varnhold.App.DevTest;

/// <summary>
/// The test mode's log: while it runs, every line the app's trace sink is told is written to the
/// log as "AUTOTEST " + the line. Without the test mode nobody listens, so those lines are never
/// even formatted.
/// </summary>
internal static class TraceLog
{
    public const string Prefix = "AUTOTEST ";

    /// <summary>Listens until the result is disposed.</summary>
    public static IDisposable Start(TraceSink trace) => trace.Listen(line => Log.Info(Prefix + line));
}
