using System.Diagnostics;
using DevRealm.Scenario;
using Varnhold.Platform.Imaging;

namespace Varnhold.Tests.App.Shell;

/// <summary>One run of the client's executable: its exit code and every line it wrote, with when it arrived.</summary>
internal sealed record ClientRun(int Code, IReadOnlyList<(double At, string Line)> Timed)
{
    public IEnumerable<string> Lines => Timed.Select(l => l.Line);

    public string Log => string.Join("\n", Lines);

    /// <summary>The test mode's own lines.</summary>
    public List<string> Auto => [.. Lines.Where(l => l.StartsWith("AUTOTEST ", StringComparison.Ordinal))];

    /// <summary>The client's own build output (its packs and resources are generated there).</summary>
    public static string ClientDll()
    {
        var repository = ClientLauncher.FindRepository(AppContext.BaseDirectory)!;
        var configuration = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        return Path.Combine(repository, "src", "Varnhold.App", "bin", configuration, "net10.0", "Varnhold.App.dll");
    }

    /// <summary>Runs the client with those environment switches until it quits (killed after the limit).</summary>
    public static ClientRun Start(string dll, Dictionary<string, string> env, int limitSeconds = 120)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var (k, v) in env) start.Environment[k] = v;
        var lines = new List<(double, string)>();
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        void Add(string? line)
        {
            if (line != null) lock (lines) lines.Add((clock.Elapsed.TotalSeconds, line));
        }
        p.OutputDataReceived += (_, e) => Add(e.Data);
        p.ErrorDataReceived += (_, e) => Add(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromSeconds(limitSeconds)))
        {
            p.Kill(true);
            lock (lines) Assert.Fail("The client did not quit:\n" + string.Join("\n", lines.Select(l => l.Item2)));
        }
        p.WaitForExit();
        lock (lines) return new ClientRun(p.ExitCode, [.. lines]);
    }

    /// <summary>How many colours a sample of every eighth pixel shows: a blank picture has one or two.</summary>
    public static int Colours(PixelBuffer png)
    {
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < png.Height; y += 8)
            for (var x = 0; x < png.Width; x += 8)
            {
                var (r, g, b, _) = png.Get(x, y);
                colours.Add((r, g, b));
            }
        return colours.Count;
    }
}
