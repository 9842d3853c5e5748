using System.Globalization;
using Varnhold.App.Login;
using Varnhold.App.Update;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;
using Varnhold.Platform.Runtime;
using System.Collections;

namespace Varnhold.App.Shell;

// The login road, hero-creation requests, reconnection, the resume probe, the realm reload and the
// auto-hunt watch.
public sealed partial class GameApp
{
    /// <summary>Real seconds waited before reconnection attempts 1 to 6; its length is the number of attempts.</summary>
    public static readonly float[] ReconnectDelays = [1, 3, 5, 10, 20, 30];

    /// <summary>Real seconds a keyed connection gets to send the hero record or "NEW_ROLE".</summary>
    public const double EntryTimeout = 20;

    /// <summary>The status (and reconnection reason) when that time runs out.</summary>
    public const string NoEntryAnswer = "the game server did not answer the login";

    private Routine? _entryWatch;

    /// <summary>Makes each new game connection (tests hand in connections on a test clock).</summary>
    internal Func<GameClient> NewConnection = () => new GameClient();

    /// <summary>Take the login endpoint from the host field rather than the realm table (the test mode does).</summary>
    internal bool EndpointFromHostField;

    public Task BeginLoginAsync() => LoginAsync(false);

    /// <summary>The login road; with reconnect true one reconnection attempt with the last login's values.</summary>
    public Task LoginAsync(bool reconnect)
    {
        if (_state == State.Connecting || _realmLoading) return Task.CompletedTask;
        var done = new TaskCompletionSource();
        StartRoutine(LoginRoad(reconnect, done));
        return done.Task;
    }

    private IEnumerator LoginRoad(bool reconnect, TaskCompletionSource done)
    {
        try
        {
            if (reconnect)
            {
                if (string.IsNullOrEmpty(_host) || string.IsNullOrEmpty(_account) || string.IsNullOrEmpty(_password))
                {
                    GiveUpReconnect();
                    yield break;
                }
            }
            else
            {
                CancelReconnect();
                var endpoint = _switches.On || EndpointFromHostField ? _login.Host.Text.Trim() : ServerDirectory.Current.Endpoint;
                (_host, _loginPort) = SplitEndpoint(endpoint, DefaultLoginPort);
                _account = _login.Account.Text.Trim();
                _password = _login.Password.Text;
                if (_host.Length == 0 || _account.Length == 0 || _password.Length == 0)
                {
                    _login.SetStatus("Enter server, account and password.");
                    yield break;
                }
                AppPrefs.Current.SetString(ServerDirectory.Current.AccountPreference, _account);
            }

            EndEntryWatch();
            Show(State.Connecting);
            _login.SetStatus(reconnect ? "Reconnecting..." : "Logging in...");

            var login = Attempt(() => new LoginClient(_host!, _loginPort).LoginAsync(_account!, _password!, ServerName));
            yield return login;
            if (FailureOf(login) is { } loginFailure)
            {
                ConnectFailed(reconnect, loginFailure);
                yield break;
            }
            var reply = login.Result;
            if (!reply.Accepted)
            {
                if (reconnect) ReconnectFailed("login refused");
                else
                {
                    _login.SetStatus("Login refused. Check account, password and that the account is activated.");
                    Show(State.Login);
                }
                yield break;
            }

            _login.SetStatus("Connecting to game server...");
            _game?.Dispose();
            _world.World.NewSession();
            var game = NewConnection();
            _game = game;
            game.Sent = WatchSent;
            var port = reply.GamePort >= 1 ? reply.GamePort : DefaultGamePort;
            var connect = Attempt(() => game.ConnectAsync(_host!, port, reply.AccountId));
            yield return connect;
            if (FailureOf(connect) is { } connectFailure)
            {
                ConnectFailed(reconnect, connectFailure);
                yield break;
            }
            // The road ends here; the hero record or "NEW_ROLE" arrive through the pump.
            if (ReferenceEquals(_game, game) && _state == State.Connecting)
                _entryWatch = StartRoutine(EntryWatch(game));
        }
        finally
        {
            done.TrySetResult();
        }
    }

    /// <summary>A keyed connection is waiting for the hero record or "NEW_ROLE".</summary>
    internal bool AwaitingEntry => _entryWatch is { IsRunning: true };

    /// <summary>Ends a wait for the hero record or "NEW_ROLE" that nothing else would end.</summary>
    private IEnumerator EntryWatch(GameClient game)
    {
        yield return Wait.RealSeconds(EntryTimeout);
        _entryWatch = null;
        if (!ReferenceEquals(_game, game) || _state != State.Connecting) yield break;
        Log.Info("GameApp: no hero record after " + EntryTimeout.ToString("0", CultureInfo.InvariantCulture) + " s");
        if (_reconnecting) ReconnectFailed(NoEntryAnswer);
        else
        {
            game.Dispose();
            _game = null;
            _login.SetStatus("Could not connect: " + NoEntryAnswer);
            Show(State.Login);
        }
    }

    private void EndEntryWatch()
    {
        _entryWatch?.Stop();
        _entryWatch = null;
    }

    private void ConnectFailed(bool reconnect, string message)
    {
        if (reconnect) ReconnectFailed(message);
        else
        {
            _login.SetStatus("Could not connect: " + message);
            Show(State.Login);
        }
    }

    /// <summary>Starts a network task; a constructor or argument that throws becomes a failed task.</summary>
    private static Task<T> Attempt<T>(Func<Task<T>> start)
    {
        try { return start(); }
        catch (Exception e) { return Task.FromException<T>(e); }
    }

    private static Task Attempt(Func<Task> start)
    {
        try { return start(); }
        catch (Exception e) { return Task.FromException(e); }
    }

    private static string? FailureOf(Task t) =>
        t.IsFaulted ? (t.Exception!.InnerException ?? t.Exception).Message
        : t.IsCanceled ? "the connection attempt was cancelled"
        : null;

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

    /// <summary>The creation screen's create action.</summary>
    public void SendRegister()
    {
        var name = _create.Name;
        if (CharacterCreation.ValidateName(name) is { } refusal)
        {
            _create.SetStatus(refusal);
            return;
        }
        _create.SetStatus("Creating...");
        var (account, password, mesh, cls) = (_account, _password, _create.Mesh, _create.Class);
        _game?.SendPacket(GameClient.MsgRegister, w => CharacterCreation.WriteRegister(w, account!, name, password!, mesh, cls));
    }

    /// <summary>Bookkeeping of the first hero record of a connection.</summary>
    public void EnteredWorld(HeroInfo hero)
    {
        EndEntryWatch();
        _heroName = hero.Name;
        if (_game != null) _game.HeartbeatUid = hero.Id;
        BackgroundKeeper.Begin(hero.Name);
        if (_reconnecting)
        {
            Log.Info("GameApp: reconnected after " + _reconnectAttempt.ToString(CultureInfo.InvariantCulture) + " attempt(s) (" + _reconnectReason + ")");
            _reconnecting = false;
            _reconnectAttempt = 0;
            if (_huntCommand != null) StartRoutine(ResumeHunt(_huntCommand));
        }
    }

    public bool ShouldReconnect(string reason)
    {
        if (_state != State.InGame || string.IsNullOrEmpty(_account) || string.IsNullOrEmpty(_password) || string.IsNullOrEmpty(_host))
            return false;
        if (_paused) return true;
        return !reason.StartsWith("Server closed", StringComparison.Ordinal) || Time.RealtimeSinceStartup - _resumedAt < 120;
    }

    public void StartReconnect(string reason)
    {
        _reconnectReason = reason;
        _reconnecting = true;
        _reconnectAttempt = 0;
        EndEntryWatch();
        _game?.Dispose();
        _game = null;
        ScheduleReconnect();
    }

    public void ScheduleReconnect()
    {
        if (_reconnectAttempt >= ReconnectDelays.Length)
        {
            GiveUpReconnect();
            return;
        }
        var delay = ReconnectDelays[_reconnectAttempt];
        _reconnectAttempt += 1;
        Show(State.Login);
        _login.SetStatus("Connection lost (" + _reconnectReason + "). Reconnecting in " + delay.ToString("0", CultureInfo.InvariantCulture)
            + " s (attempt " + _reconnectAttempt.ToString(CultureInfo.InvariantCulture) + " of "
            + ReconnectDelays.Length.ToString(CultureInfo.InvariantCulture) + ")...");
        _reconnectWait = StartRoutine(ReconnectAfter(delay));
    }

    private IEnumerator ReconnectAfter(float delay)
    {
        yield return Wait.RealSeconds(delay);
        _reconnectWait = null;
        if (_reconnecting) _ = LoginAsync(true);
    }

    public void ReconnectFailed(string why)
    {
        Log.Info("GameApp: reconnect attempt " + _reconnectAttempt.ToString(CultureInfo.InvariantCulture) + " failed: " + why);
        EndEntryWatch();
        _game?.Dispose();
        _game = null;
        _reconnectReason = why;
        _state = State.Login;
        ScheduleReconnect();
    }

    public void GiveUpReconnect()
    {
        var reason = _reconnectReason;
        LeaveWorld();
        _login.SetStatus("Disconnected: " + reason + ". Tap ENTER THE REALM to try again.");
        Show(State.Login);
    }

    public void CancelReconnect()
    {
        _reconnectWait?.Stop();
        _reconnectWait = null;
        _reconnecting = false;
        _reconnectAttempt = 0;
    }

    public void LeaveWorld()
    {
        CancelReconnect();
        _huntCommand = null;
        BackgroundKeeper.End();
    }

    /// <summary>Started on resume after a long silence: a connection that delivers nothing in 8 s is replaced.</summary>
    private IEnumerator ResumeProbe(GameClient game)
    {
        var before = game.BytesIn;
        yield return Wait.RealSeconds(8);
        _resumeProbe = null;
        if (ReferenceEquals(game, _game) && _state == State.InGame && game.BytesIn == before)
        {
            Log.Info("GameApp: no reply from the server after resuming; reconnecting");
            StartReconnect("no reply after the app resumed");
        }
    }

    /// <summary>Drops the session and loads the newly selected realm's packs one after the other.</summary>
    private IEnumerator ReloadRealmAssets()
    {
        _realmLoading = true;
        _login.SetServerEnabled(false);
        _initialModels?.Stop();
        _initialMaps?.Stop();
        _initialUi?.Stop();
        _initialModels = _initialMaps = _initialUi = null;
        LeaveWorld();
        EndEntryWatch();
        _game?.Dispose();
        _game = null;

        var world = _world.World;
        world.NewSession();
        _worldView.ClearRealmModels();
        world.Entities.Clear();
        world.GroundItems.Clear();
        world.GuildNames.Clear();
        world.MapId = 0;
        world.Version += 1;
        _login.SetStatus("Preparing " + ServerDirectory.Current.Name + "...");

        yield return PackLoaders.Models();
        yield return PackLoaders.Maps();
        yield return PackLoaders.Ui();

        _realmLoading = false;
        _login.SetServerEnabled(true);
        _login.SetStatus("");
    }

    /// <summary>Run for every message the connection sends, on the sending thread.</summary>
    private void WatchSent(ushort type, byte[] frame)
    {
        if (type != GameClient.MsgTalk) return;
        string? words;
        try { words = TalkMessage.Parse(frame).Words; }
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

    /// <summary>Run by the pump for every received talk before it is handled.</summary>
    private void WatchTalk(GamePacket p)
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

    private IEnumerator ResumeHunt(string command)
    {
        yield return Wait.RealSeconds(5);
        if (_game == null || _state != State.InGame || string.IsNullOrEmpty(_heroName)) yield break;
        Log.Info("GameApp: resuming auto-hunt with \"" + command + "\"");
        var hero = _heroName;
        _game.SendPacket(GameClient.MsgTalk, w => TalkWriter.Write(w, hero, command, ChatType.Talk, "ALLUSERS"));
    }
}
