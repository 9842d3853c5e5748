
using Varnhold.Core;

namespace Varnhold.Tests.Core;

public class LogTests
{
    [Fact]
    public void Lines_keep_their_class_prefix_and_level_and_the_file_sink_appends_them()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("vh-log-").FullName, "state", "varnhold.log");
        var seen = new SyncList<(LogLevel, string)>();
        using (Log.AddSink((lv, l) => { lock (seen) seen.Add((lv, l)); }))
        using (Log.AddFileSink(path))
        {
            Log.Info("GameApp: disconnected (timeout) state=InGame reconnecting=False");
            Log.Warning("Packet 1006 failed: bad size");
        }
        Log.Info("GameApp: after the sinks were removed");
        Assert.Contains((LogLevel.Info, "GameApp: disconnected (timeout) state=InGame reconnecting=False"), seen);
        Assert.Contains((LogLevel.Warning, "Packet 1006 failed: bad size"), seen);
        Assert.DoesNotContain(seen, s => s.Item2.Contains("after the sinks"));
        // other tests log in parallel into the same global log: look at this test's lines only
        var lines = File.ReadAllLines(path).Where(l => l.Contains("GameApp: disconnected (timeout)") || l.Contains("Packet 1006 failed")).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO GameApp: disconnected", lines[0]);
        Assert.EndsWith(" WARN Packet 1006 failed: bad size", lines[1]);
        Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(path))!, true);
    }

    [Fact]
    public void A_failing_sink_does_not_break_the_caller_or_other_sinks()
    {
        var seen = new SyncList<string>();
        using var bad = Log.AddSink((_, _) => throw new InvalidOperationException());
        using var good = Log.AddSink((_, l) => { lock (seen) seen.Add(l); });
        Log.Info("Updater: still here");
        Assert.Contains("Updater: still here", seen);
    }
}
