namespace Varnhold.Platform.Device;

/// <summary>Records every call ("start Varnhold|text", "stop", ...) and answers as told (tests).</summary>
public sealed class RecordingForegroundService : IForegroundService
{
    public List<string> Calls { get; } = [];

    public bool StartAnswer { get; set; } = true;

    public bool IgnoringAnswer { get; set; }

    /// <summary>When set, every call throws it (a broken bridge).</summary>
    public Exception? Failure { get; set; }

    public bool Start(string title, string text) => Record("start " + title + "|" + text, StartAnswer);

    public void Stop() => Record("stop", true);

    public bool IsIgnoringBatteryOptimizations() => Record("isIgnoringBatteryOptimizations", IgnoringAnswer);

    public void RequestIgnoreBatteryOptimizations() => Record("requestIgnoreBatteryOptimizations", true);

    private bool Record(string call, bool answer)
    {
        Calls.Add(call);
        if (Failure != null) throw Failure;
        return answer;
    }
}
