using System.Globalization;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;

namespace Varnhold.App.Shell;

/// <summary>
/// The state and rules of the login road and the reconnection, without frames or screens: the
/// last login's values, the attempt count and reason, the pause and resume times and the
/// remembered auto-hunt command. It decides; the root object runs the waits, the connections and
/// the screens around it.
/// </summary>
internal sealed class LoginRoad
{
    /// <summary>Real seconds waited before reconnection attempts 1 to 6; its length is the number of attempts.</summary>
    public static readonly float[] ReconnectDelays = [1, 3, 5, 10, 20, 30];

    private string? _host;
    private string? _account;
    // Held in memory for the session's reconnections only: never stored, never logged.
    private string? _password;
    private int _loginPort;
    private bool _reconnecting;
    private bool _paused;
    private int _reconnectAttempt;
    private string? _reconnectReason;
    private double _resumedAt = -1000;
    private string? _huntCommand;
    private string? _heroName;

    public string? Host => _host;
    public string? Account => _account;
    public string? Password => _password;
    public int LoginPort => _loginPort;

    /// <summary>A reconnection is under way.</summary>
    public bool Reconnecting => _reconnecting;

    /// <summary>Attempts made in the current reconnection, 1 to 6.</summary>
    public int Attempt => _reconnectAttempt;

    /// <summary>Why the connection was lost, or why the latest attempt failed.</summary>
    public string? Reason => _reconnectReason;

    /// <summary>The auto-hunt command to send again after a reconnection, none when none is remembered.</summary>
    public string? HuntCommand => _huntCommand;

    /// <summary>The name of the hero that last entered the world.</summary>
    public string? HeroName => _heroName;

    /// <summary>The last login left a host, an account and a password for a reconnection.</summary>
    public bool HasLogin => !string.IsNullOrEmpty(_host) && !string.IsNullOrEmpty(_account) && !string.IsNullOrEmpty(_password);

    /// <summary>Takes the login screen's values; answers the status to show when one of them is empty.</summary>
    public string? Take(string endpoint, string account, string password, int defaultLoginPort)
    {
        (_host, _loginPort) = SplitEndpoint(endpoint, defaultLoginPort);
        _account = account.Trim();
        _password = password;
        return _host.Length == 0 || _account.Length == 0 || _password.Length == 0 ? "Enter server, account and password." : null;
    }

    /// <summary>
    /// Splits an endpoint at its last ':' when the colon is not the first character and digits
    /// follow it; otherwise the whole text is the host and the port is the default.
    /// </summary>
    public static (string Host, int Port) SplitEndpoint(string endpoint, int defaultPort)
    {
        var colon = endpoint.LastIndexOf(':');
        if (colon >= 1 && int.TryParse(endpoint.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port))
            return (endpoint[..colon], port);
        return (endpoint, defaultPort);
    }

    /// <summary>The pause notice; a resume notes its real time.</summary>
    public void Pause(bool paused, double now)
    {
        _paused = paused;
        if (!paused) _resumedAt = now;
    }

    /// <summary>
    /// Whether a lost connection is retried: only in the world with a login to repeat; always while
    /// paused; a loss the server announced only within 120 s of real time after a resume.
    /// </summary>
    public bool ShouldReconnect(string reason, bool inWorld, double now)
    {
        if (!inWorld || !HasLogin) return false;
        if (_paused) return true;
        return !reason.StartsWith("Server closed", StringComparison.Ordinal) || now - _resumedAt < 120;
    }

    public void StartReconnect(string reason)
    {
        _reconnectReason = reason;
        _reconnecting = true;
        _reconnectAttempt = 0;
    }

    /// <summary>Counts the next attempt and answers its delay; none when every attempt is spent.</summary>
    public float? NextAttempt()
    {
        if (_reconnectAttempt >= ReconnectDelays.Length) return null;
        return ReconnectDelays[_reconnectAttempt++];
    }

    /// <summary>The login status while waiting <paramref name="delay"/> seconds for the attempt just counted.</summary>
    public string CountdownStatus(float delay) =>
        "Connection lost (" + _reconnectReason + "). Reconnecting in " + delay.ToString("0", CultureInfo.InvariantCulture)
        + " s (attempt " + _reconnectAttempt.ToString(CultureInfo.InvariantCulture) + " of "
        + ReconnectDelays.Length.ToString(CultureInfo.InvariantCulture) + ")...";

    /// <summary>The latest attempt failed; its reason names the next countdown.</summary>
    public void AttemptFailed(string why) => _reconnectReason = why;

    public void CancelReconnect()
    {
        _reconnecting = false;
        _reconnectAttempt = 0;
    }

    public void ForgetHunt() => _huntCommand = null;

    /// <summary>The hero entered the world (the root object ends a reconnection under way).</summary>
    public void EnteredWorld(string heroName) => _heroName = heroName;

    /// <summary>Run for every message the connection sends, on the sending thread.</summary>
    public void WatchSent(ushort type, ReadOnlySpan<byte> frame)
    {
        if (type != Msg.Talk) return;
        string? words;
        try { words = TalkMessage.Parse(frame.ToArray()).Words; }
        catch (Exception) { return; }
        _huntCommand = HuntAfterSent(words, _huntCommand);
    }

    /// <summary>The remembered auto-hunt command after a talk line with these words was sent.</summary>
    internal static string? HuntAfterSent(string? words, string? remembered)
    {
        if (string.IsNullOrEmpty(words) || words[0] != '/') return remembered;
        var parts = words.Trim().ToLowerInvariant().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) return remembered;
        var command = words.Trim();
        if (parts[0] == "/quest")
            return parts[1] switch { "auto" => command, "stop" => null, _ => remembered };
        if (parts[0] == "/autohunt")
            return parts[^1] switch { "status" or "help" => remembered, "off" or "stop" => null, _ => command };
        return remembered;
    }

    /// <summary>Run for every received talk before it is handled: the server's stop notices forget the command.</summary>
    public void WatchTalk(GamePacket p)
    {
        if (_huntCommand == null) return;
        string? words;
        try { words = TalkMessage.Parse(p.Data).Words; }
        catch (Exception) { return; }
        if (words != null && (words.StartsWith("Auto-hunt stopped", StringComparison.Ordinal)
            || words.StartsWith("Auto-hunt off", StringComparison.Ordinal)
            || words.StartsWith("Auto-hunt needs", StringComparison.Ordinal)))
            _huntCommand = null;
    }
}
