
/*
 * These tests pin down the static Log: who hears a line, what is written and how run files are
 * kept. LogTests covers sinks that hear the whole process, LogCaptureTests covers captures bound
 * to one flow of execution, and LogRunFileTests covers one file per run. A sink, capture or file
 * lasts until the object returned for it is disposed, so each test writes its lines inside a using
 * scope. Other tests may write to the same log meanwhile, so checks on global sinks look for this
 * test's own lines.
 */
using Varnhold.Core;

namespace Varnhold.Tests.Core;

public class LogTests
{
    [Fact]
    public void Lines_keep_their_class_prefix_and_level_and_the_file_sink_appends_them()
    {
        // Only the temporary folder exists at this point; its "state" subfolder does not, so the
        // file sink has to create it for the later read to succeed.
        var path = Path.Combine(Directory.CreateTempSubdirectory("vh-log-").FullName, "state", "varnhold.log");
        var seen = new SyncList<(LogLevel, string)>();
        // The sink can be called from the threads of other tests, so adding takes the list's lock.
        // Both sinks end with this block, which also lets the file be read afterwards.
        using (Log.AddSink((lv, l) => { lock (seen) seen.Add((lv, l)); }))
        using (Log.AddFileSink(path))
        {
            Log.Info("GameApp: disconnected (timeout) state=InGame reconnecting=False");
            Log.Warning("Packet 1006 failed: bad size");
        }
        // Written with both sinks disposed; the DoesNotContain check below fails if disposing
        // leaves the sink registered.
        Log.Info("GameApp: after the sinks were removed");
        Assert.Contains((LogLevel.Info, "GameApp: disconnected (timeout) state=InGame reconnecting=False"), seen);
        Assert.Contains((LogLevel.Warning, "Packet 1006 failed: bad size"), seen);
        Assert.DoesNotContain(seen, s => s.Item2.Contains("after the sinks"));
        // other tests log in parallel into the same global log: look at this test's lines only
        var lines = File.ReadAllLines(path).Where(l => l.Contains("GameApp: disconnected (timeout)") || l.Contains("Packet 1006 failed")).ToArray();
        Assert.Equal(2, lines.Length);
        // A file line is a timestamp with milliseconds, the level and the text, with a space
        // between them. The levels appear as INFO and WARN, not under their enum names.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO GameApp: disconnected", lines[0]);
        Assert.EndsWith(" WARN Packet 1006 failed: bad size", lines[1]);
        // Two steps up from the log file, past "state", is the temporary folder itself.
        Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(path))!, true);
    }

    [Fact]
    public void A_failing_sink_does_not_break_the_caller_or_other_sinks()
    {
        var seen = new SyncList<string>();
        // The throwing sink is registered before the good one, so an exception that escaped it
        // could keep the line from the good sink or reach the caller of Info.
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
        // The second half sends the same text through Warning, to show that logging itself escapes
        // and callers need not do it. The prefix and suffix keep the line recognisable even when
        // the text is empty.
        var seen = new SyncList<string>();
        using var sink = Log.AddSink((_, l) => { lock (seen) seen.Add(l); });
        Log.Warning("LogTests: " + text + " (escape case)");
        lock (seen) Assert.Contains("LogTests: " + logged + " (escape case)", seen);
    }
}

/// <summary>
/// A capture hears only its own flow, so lines from parallel tests stay out and these tests can
/// compare whole lists, which the tests of global sinks cannot.
/// </summary>
public class LogCaptureTests
{
    [Fact]
    public async Task A_capture_hears_its_own_flow_and_the_work_it_starts_but_not_other_flows()
    {
        var mine = new SyncList<string>();
        using (Log.Capture((_, l) => mine.Add(l)))
        {
            Log.Info("LogCaptureTests: on the test's thread");
            await Task.Run(() => Log.Info("LogCaptureTests: on a task it started"));
            var thread = new Thread(() => Log.Warning("LogCaptureTests: on a thread it started"));
            thread.Start();
            // Waiting for the thread puts its line in the list before the capture ends and fixes
            // its place in the order compared below.
            thread.Join();
            // Another test's flow, started without this one's context, stays out.
            Task other;
            // With flow suppressed, the task starts without this test's execution context and so
            // without its capture. Suppression must be undone on the thread that began it, so the
            // block holds just the start and the await comes after it.
            using (ExecutionContext.SuppressFlow())
                other = Task.Run(() => Log.Info("LogCaptureTests: another flow"));
            await other;
        }
        Log.Info("LogCaptureTests: after the capture ended");
        Assert.Equal(["LogCaptureTests: on the test's thread", "LogCaptureTests: on a task it started", "LogCaptureTests: on a thread it started"], mine);
    }

    [Fact]
    public void Captures_nest_and_each_ends_with_its_own_dispose()
    {
        var outer = new SyncList<string>();
        var inner = new SyncList<string>();
        using (Log.Capture((_, l) => outer.Add(l)))
        {
            // The inner capture adds a listener and does not replace the outer one, so the first
            // line reaches both lists. Disposing the inner one must leave the outer one listening
            // for the second line.
            using (Log.Capture((_, l) => inner.Add(l)))
                Log.Info("LogCaptureTests: both");
            Log.Info("LogCaptureTests: outer only");
        }
        Assert.Equal(["LogCaptureTests: both", "LogCaptureTests: outer only"], outer);
        Assert.Equal(["LogCaptureTests: both"], inner);
    }

    [Fact]
    public void A_sink_captured_again_in_its_flow_hears_each_line_once_and_until_the_first_capture_ends()
    {
        var lines = new SyncList<string>();
        // The sink is kept in a variable so that both captures get the same delegate, which is
        // what lets the log recognise it as already capturing.
        Action<LogLevel, string> sink = (_, l) => lines.Add(l);
        using (Log.Capture(sink))
        {
            using (Log.Capture(sink))
                Log.Info("LogCaptureTests: twice");
            // The inner capture has been disposed by now, yet the sink still hears this line,
            // once: the repeated capture's dispose must not end the first.
            Log.Info("LogCaptureTests: once");
        }
        Log.Info("LogCaptureTests: after");
        Assert.Equal(["LogCaptureTests: twice", "LogCaptureTests: once"], lines);
    }
}

/// <summary>
/// Both tests pass the start time in, so file names are known beforehand and no test has to wait
/// for the clock.
/// </summary>
public class LogRunFileTests
{
    [Fact]
    public void Each_run_writes_a_file_of_its_own_named_by_its_start_and_the_last_five_stay()
    {
        var dir = Directory.CreateTempSubdirectory("vh-runs-").FullName;
        try
        {
            // This name ends in .log but lacks the run file pattern, so it must neither be deleted
            // nor count towards the five.
            File.WriteAllText(Path.Combine(dir, "notes.log"), "not a run file");
            var start = new DateTime(2026, 3, 4, 5, 6, 7);
            for (int run = 0; run < 7; run++)
            {
                // The file is closed at the end of each pass, so a later run can delete it. Starts
                // go from 05:06:07 to 05:12:07, seven in all; the two oldest, 05:06:07 and
                // 05:07:07, are gone at the end.
                using var file = Log.AddRunFile(dir, start.AddMinutes(run));
                Log.Info("LogRunFileTests: run " + run);
            }
            var kept = Directory.GetFiles(dir).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(["notes.log", "varnhold-2026-03-04_05-08-07.log", "varnhold-2026-03-04_05-09-07.log", "varnhold-2026-03-04_05-10-07.log",
                "varnhold-2026-03-04_05-11-07.log", "varnhold-2026-03-04_05-12-07.log"], kept);
            // The filter drops lines other tests may have logged while this file was open. One
            // line must remain, from run 6, which shows that runs do not write into each other's
            // files.
            var last = File.ReadAllLines(Path.Combine(dir, "varnhold-2026-03-04_05-12-07.log")).Where(l => l.Contains("LogRunFileTests")).ToArray();
            Assert.Single(last);
            Assert.EndsWith(" INFO LogRunFileTests: run 6", last[0]);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Two_runs_started_in_the_same_second_keep_two_files()
    {
        var dir = Directory.CreateTempSubdirectory("vh-runs-").FullName;
        try
        {
            var start = new DateTime(2026, 3, 4, 5, 6, 7);
            using (Log.AddRunFile(dir, start)) Log.Info("LogRunFileTests: first");
            // The name for this second is already taken, so the new file gets "-2" and the first
            // run's file is left alone.
            using (Log.AddRunFile(dir, start)) Log.Info("LogRunFileTests: second");
            // Ordinal order puts the "-2" file first, because a hyphen sorts before a full stop.
            Assert.Equal(["varnhold-2026-03-04_05-06-07-2.log", "varnhold-2026-03-04_05-06-07.log"],
                Directory.GetFiles(dir).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
