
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

    [Theory]
    [InlineData("Server closed the connection", "Server closed the connection")]
    [InlineData("bye\nGameApp: reconnected after 1 attempt(s)", "bye\\u000AGameApp: reconnected after 1 attempt(s)")]
    [InlineData("a\r\tb\0c\u001b[31m", "a\\u000D\\u0009b\\u0000c\\u001B[31m")]
    [InlineData("del\u007f", "del\\u007F")]
    [InlineData("vh-\u202Efdw.ipa", "vh-\\u202Efdw.ipa")] // a right-to-left override
    [InlineData("caf\u00e9 \u2014 \U0001F600", "caf\\u00E9 \\u2014 \\uD83D\\uDE00")]
    [InlineData("", "")]
    public void Text_outside_printable_ascii_is_escaped(string text, string logged)
    {
        Assert.Equal(logged, Log.Escape(text));
        var seen = new SyncList<string>();
        using var sink = Log.AddSink((_, l) => { lock (seen) seen.Add(l); });
        Log.Warning("LogTests: " + text + " (escape case)");
        lock (seen) Assert.Contains("LogTests: " + logged + " (escape case)", seen);
    }
}
