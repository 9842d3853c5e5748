using System.Globalization;
using Varnhold.App.Services;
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
    public static readonly float[] ReconnectDelays = LoginRoad.ReconnectDelays;

    /// <summary>Real seconds a keyed connection gets to send the hero record or "NEW_ROLE".</summary>
    public const double EntryTimeout = 20;

    /// <summary>The status (and reconnection reason) when that time runs out.</summary>
    public const string NoEntryAnswer = "the game server did not answer the login";

    private Routine? _entryWatch;

    /// <summary>Makes each new game connection (tests hand in connections on a test clock).</summary>
    internal Func<GameClient> NewConnection = () => new GameClient();

    /// <summary>Take the login endpoint from the host field rather than the realm table (the test mode sets it).</summary>
    internal bool EndpointFromHostField;

    public Task BeginLoginAsync() => LoginAsync(false);

    /// <summary>The login road; with reconnect true one reconnection attempt with the last login's values.</summary>
    public Task LoginAsync(bool reconnect)
    {
        if (_state == State.Connecting || _realmLoading) return Task.CompletedTask;
        var done = new TaskCompletionSource();
        StartRoutine(RunLoginRoad(reconnect, done));
        return done.Task;
    }

    private IEnumerator RunLoginRoad(bool reconnect, TaskCompletionSource done)
    {
        try
        {
            if (reconnect)
            {
                if (!_road.HasLogin)
                {
                    GiveUpReconnect();
                    yield break;
                }
            }
            else
            {
                CancelReconnect();
                var endpoint = EndpointFromHostField ? _login.Host.Text.Trim() : _services.Realms.Current.Endpoint;
                if (_road.Take(endpoint, _login.Account.Text, _login.Password.Text, DefaultLoginPort) is { } refusal)
                {
                    _login.SetStatus(refusal);
                    yield break;
                }
                _services.Prefs.SetString(_services.Realms.Current.AccountPreference, _road.Account!);
                Log.Info("GameApp: logging in as " + Log.Escape(_road.Account) + " on " + _services.Realms.Current.Name + " (" + Log.Escape(endpoint) + ")");
            }

            EndEntryWatch();
            Show(State.Connecting);
            _login.SetStatus(reconnect ? "Reconnecting..." : "Logging in...");

            var login = Attempt(() => new LoginClient(_road.Host!, _road.LoginPort).LoginAsync(_road.Account!, _road.Password!, ServerName));
            yield return login;
            if (FailureOf(login) is { } loginFailure)
            {
                ConnectFailed(reconnect, loginFailure);
                yield break;
            }
            var reply = login.Result;
            if (!reply.Accepted)
            {
                // A reply that could not be read is the server's fault, not the account's.
                if (reply.ReplyUnreadable) ConnectFailed(reconnect, PeerFault.AccountReply, plain: true);
                else if (reconnect) ReconnectFailed("login refused");
                else
                {
                    Log.Info("GameApp: the realm refused the login of " + Log.Escape(_road.Account));
                    _login.SetStatus("Login refused. Check account, password and that the account is activated.");
                    Show(State.Login);
                }
                yield break;
            }
            if (reply.GamePort > MaxPort)
            {
                ConnectFailed(reconnect, BadGamePort(reply.GamePort), plain: true);
                yield break;
            }

            _login.SetStatus("Connecting to game server...");
            _game?.Dispose();
            _world.World.NewSession();
            var game = NewConnection();
            _game = game;
            game.Sent = WatchSent;
            var port = reply.GamePort >= 1 ? reply.GamePort : DefaultGamePort;
            var connect = Attempt(() => game.ConnectAsync(_road.Host!, port, reply.AccountId));
            yield return connect;
            if (ConnectFailureOf(connect) is { } connectFailure)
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
        if (_road.Reconnecting) ReconnectFailed(NoEntryAnswer);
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

    /// <summary>The largest TCP port; the account server's game port above it names no server.</summary>
    private const int MaxPort = 65535;

    /// <summary>The status when the account server names a game port no server can have.</summary>
    internal static string BadGamePort(int port) =>
        "The account server named a game port that does not exist (" + port.ToString(CultureInfo.InvariantCulture) + ")";

    /// <summary>A failed login or connect: the next reconnection attempt, or the status line (a plain text stands alone).</summary>
    private void ConnectFailed(bool reconnect, string message, bool plain = false)
    {
        if (reconnect) ReconnectFailed(message);
        else
        {
            _login.SetStatus(plain ? message : "Could not connect: " + message);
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

    /// <summary>
    /// Why the game connect failed: a key frame the client could not read is told in plain words
    /// (its detail logged); anything else by its own text.
    /// </summary>
    private static string? ConnectFailureOf(Task t)
    {
        if (t.IsFaulted && (t.Exception!.InnerException ?? t.Exception) is { } e && PeerFault.IsUnreadable(e))
        {
            Log.Warning("GameApp: game connect failed: " + e.GetType().Name + ": " + e.Message);
            return PeerFault.GameMessage;
        }
        return FailureOf(t);
    }

    private static string? FailureOf(Task t) =>
        t.IsFaulted ? (t.Exception!.InnerException ?? t.Exception).Message
        : t.IsCanceled ? "the connection attempt was cancelled"
        : null;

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
        var (account, password, mesh, cls) = (_road.Account, _road.Password, _create.Mesh, _create.Class);
        _game?.SendPacket(Msg.Register, w => CharacterCreation.WriteRegister(w, account!, name, password!, mesh, cls));
    }

    /// <summary>Bookkeeping of the first hero record of a connection.</summary>
    public void EnteredWorld(HeroInfo hero)
    {
        EndEntryWatch();
        _road.EnteredWorld(hero.Name);
        if (_game != null) _game.HeartbeatUid = hero.Id;
        _keeper.Begin(hero.Name);
        if (_road.Reconnecting)
        {
            Log.Info("GameApp: reconnected after " + _road.Attempt.ToString(CultureInfo.InvariantCulture) + " attempt(s) (" + _road.Reason + ")");
            _road.CancelReconnect();
            if (_road.HuntCommand is { } command) StartRoutine(ResumeHunt(command));
        }
    }

    public bool ShouldReconnect(string reason) => _road.ShouldReconnect(reason, _state == State.InGame, Time.RealtimeSinceStartup);

    public void StartReconnect(string reason)
    {
        _road.StartReconnect(reason);
        EndEntryWatch();
        _game?.Dispose();
        _game = null;
        ScheduleReconnect();
    }

    public void ScheduleReconnect()
    {
        if (_road.NextAttempt() is not { } delay)
        {
            GiveUpReconnect();
            return;
        }
        Show(State.Login);
        _login.SetStatus(_road.CountdownStatus(delay));
        _reconnectWait = StartRoutine(ReconnectAfter(delay));
    }

    private IEnumerator ReconnectAfter(float delay)
    {
        yield return Wait.RealSeconds(delay);
        _reconnectWait = null;
        if (_road.Reconnecting) _ = LoginAsync(true);
    }

    public void ReconnectFailed(string why)
    {
        Log.Info("GameApp: reconnect attempt " + _road.Attempt.ToString(CultureInfo.InvariantCulture) + " failed: " + why);
        EndEntryWatch();
        _game?.Dispose();
        _game = null;
        _road.AttemptFailed(why);
        _state = State.Login;
        ScheduleReconnect();
    }

    public void GiveUpReconnect()
    {
        var reason = _road.Reason;
        LeaveWorld();
        _login.SetStatus("Disconnected: " + reason + ". Tap ENTER THE REALM to try again.");
        Show(State.Login);
    }

    public void CancelReconnect()
    {
        _reconnectWait?.Stop();
        _reconnectWait = null;
        _road.CancelReconnect();
    }

    public void LeaveWorld()
    {
        _world.ForgetSession();
        CancelReconnect();
        _road.ForgetHunt();
        _keeper.End();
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
        Log.Info("GameApp: realm switched to " + _services.Realms.Current.Name + " (" + _services.Realms.Current.Endpoint + ")");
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
        world.ForgetRealm();
        _login.SetStatus("Preparing " + _services.Realms.Current.Name + "...");

        yield return PackLoads.Models();
        yield return PackLoads.Maps();
        yield return PackLoads.Ui();

        _realmLoading = false;
        _login.SetServerEnabled(true);
        _login.SetStatus("");
    }

    /// <summary>Run for every message the connection sends, on the sending thread.</summary>
    private void WatchSent(ushort type, ReadOnlySpan<byte> frame) => _road.WatchSent(type, frame);

    /// <summary>Run by the pump for every received talk before it is handled.</summary>
    private void WatchTalk(GamePacket p) => _road.WatchTalk(p);

    private IEnumerator ResumeHunt(string command)
    {
        yield return Wait.RealSeconds(5);
        if (_game == null || _state != State.InGame || string.IsNullOrEmpty(_road.HeroName)) yield break;
        Log.Info("GameApp: resuming auto-hunt with \"" + command + "\"");
        var hero = _road.HeroName;
        _game.SendPacket(Msg.Talk, w => TalkWriter.Write(w, hero, command, ChatType.Talk, "ALLUSERS"));
    }
}
