using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using DevRealm.Scenario;

namespace Varnhold.Bench;

/// <summary>
/// The cold start of the built client: from starting the executable's process to its first
/// presented frame (the login screen), which the client logs when "VH_FIRSTFRAME" is "1"; the
/// process is ended there. Each start gets a fresh home folder, so nothing of an earlier run is
/// read. Needs a display (run under xvfb-run) and the client built in the same configuration.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 8, invocationCount: 1)]
[MedianColumn]
public class StartupBench
{
    private const string Marker = "FrameLoop: first frame presented";
    private string _app = "";
    private string _home = "";

    [GlobalSetup]
    public void Setup()
    {
        string repository = ClientLauncher.FindRepository(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("StartupBench: no source tree above " + AppContext.BaseDirectory);
        string configuration = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        _app = Path.Combine(repository, "src", "Varnhold.App", "bin", configuration, "net10.0", "Varnhold.App.dll");
        if (!File.Exists(_app)) throw new FileNotFoundException("StartupBench: build the client first", _app);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) throw new InvalidOperationException("StartupBench: no display (run under xvfb-run)");
    }

    [IterationSetup]
    public void FreshHome() => _home = Directory.CreateTempSubdirectory("vh-startbench-").FullName;

    [IterationCleanup]
    public void RemoveHome()
    {
        try { Directory.Delete(_home, true); }
        catch (IOException) { /* a log file may still be closing */ }
    }

    /// <summary>Milliseconds from the process start to the first presented frame, as the benchmark's own clock saw them.</summary>
    [Benchmark]
    public double ColdStartToFirstFrame()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = Path.GetDirectoryName(_app)!,
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(_app);
        start.Environment["VH_HOME"] = _home;
        start.Environment["VH_FIRSTFRAME"] = "1";
        start.Environment["VH_SILENT"] = "1";
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("StartupBench: the client did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        try
        {
            for (string? line; (line = process.StandardOutput.ReadLine()) != null;)
                if (line.Contains(Marker, StringComparison.Ordinal)) return watch.Elapsed.TotalMilliseconds;
            throw new InvalidOperationException("StartupBench: the client ended before its first frame (exit " + process.ExitCode + ")");
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }
}
