using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using DevRealm.Wire;
using Varnhold.Net.Messages;

namespace DevRealm.Scenario;

/// <summary>
/// The entry road the test realm plays after the client's login frame: "NEW_ROLE" on the
/// entrance channel for an account without a hero, or "ANSWER_OK" and the hero record in its wire
/// form; the creation request answered on the register channel; the location answer and the
/// greeting once the client is in the world. It can stall, refuse and drop on demand.
/// </summary>
public sealed class EntryScenario
{
    public const ushort TalkType = 1004;
    public const ushort RegisterType = 1001;
    public const ushort RegisterChannel = 2100;
    public const ushort EntranceChannel = 2101;
    public const ushort SystemChannel = 2005;
    public const string Speaker = "SYSTEM";

    private const ushort SetLocation = 74;
    private const ushort CompleteLogin = 130;

    private readonly Realm _realm;
    private readonly Func<uint, bool> _acceptTicket;

    public EntryScenario(Realm realm, HeroBook? heroes = null)
    {
        _realm = realm;
        Heroes = heroes ?? HeroBook.Defaults();
        _acceptTicket = realm.Game.AcceptTicket;
        realm.Game.AcceptTicket = ticket => Fault != EntryFault.RefuseTickets && _acceptTicket(ticket);
        realm.Game.Scenario = RunAsync;
        realm.Game.SessionStarted = s => s.FrameReceived = OnFrame;
    }

    public HeroBook Heroes { get; }

    /// <summary>
    /// The world the heroes enter, none for the bare entry road: with one, every in-world frame
    /// goes to it (it answers the location request) and a session's end takes its hero out.
    /// </summary>
    public Living.LivingWorld? World { get; set; }

    public EntryFault Fault { get; set; }

    /// <summary>Where every hero stands after entry.</summary>
    public uint Map { get; set; } = 1002;
    public ushort X { get; set; } = 20;
    public ushort Y { get; set; } = 20;

    /// <summary>Called for every entry into the world with the session and the hero (the exe logs it).</summary>
    public Action<GameSession, HeroInfo>? Entered { get; set; }

    /// <summary>Resets every open game connection, as a dropped link would.</summary>
    public void DropAll()
    {
        foreach (var s in _realm.Game.Sessions) s.Reset();
    }

    /// <summary>Closes every open game connection in an orderly way, as a server shutting down would.</summary>
    public void CloseAll()
    {
        foreach (var s in _realm.Game.Sessions) s.Close();
    }

    private Task RunAsync(GameSession s, CancellationToken token)
    {
        if (Fault == EntryFault.Stall) return Task.CompletedTask;
        var hero = Heroes.Find(s.Ticket);
        if (hero == null)
        {
            s.Send(Talk(EntranceChannel, "NEW_ROLE"));
            return Task.CompletedTask;
        }
        s.SendMany([Talk(EntranceChannel, "ANSWER_OK"), ServerMessages.Hero(hero)]);
        if (World is { } world)
        {
            Action<byte[]> send = s.Send;
            world.Enter(hero, send, Map);
            _ = s.Ended.ContinueWith(_ => world.Leave(hero.Id, send), TaskScheduler.Default);
        }
        Entered?.Invoke(s, hero);
        return Task.CompletedTask;
    }

    private void OnFrame(GameSession s, byte[] frame)
    {
        if (frame.Length < 4) return;
        var type = BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(2));
        if (type == RegisterType) OnRegister(s, frame);
        else if (World != null)
        {
            if (Heroes.Find(s.Ticket) is { } hero) World.Receive(hero.Id, frame);
            if (type == ServerMessages.ActionType && ClientMessages.DecodeAction(frame).Type == CompleteLogin && Heroes.Find(s.Ticket) is { } greeted)
                s.Send(Talk(SystemChannel, "Welcome to Varnhold, " + greeted.Name + "!", greeted.Name));
        }
        else if (type == ServerMessages.ActionType) OnAction(s, ClientMessages.DecodeAction(frame));
    }

    /// <summary>The creation request in its 104-byte wire form: account, name and password of 16 bytes, mesh, profession.</summary>
    private void OnRegister(GameSession s, byte[] frame)
    {
        if (frame.Length < 55) return;
        var name = Ascii(frame, 20, 16);
        var mesh = BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(52));
        var profession = frame[54];
        var refusal = Heroes.Create(s.Ticket, name, mesh, profession);
        s.Send(Talk(RegisterChannel, refusal ?? "ANSWER_OK"));
    }

    private void OnAction(GameSession s, ClientMessages.Action a)
    {
        var hero = Heroes.Find(s.Ticket);
        if (hero == null) return;
        if (a.Type == SetLocation)
            s.Send(ServerMessages.Action(a.Timestamp, hero.Id, Map, X | (uint)Y << 16, 0, SetLocation));
        else if (a.Type == CompleteLogin)
            s.Send(Talk(SystemChannel, "Welcome to Varnhold, " + hero.Name + "!", hero.Name));
    }

    /// <summary>A talk line as the realm sends it (the wire form equals the client's).</summary>
    public static byte[] Talk(ushort channel, string words, string hearer = "ALLUSERS") =>
        ServerMessages.Talk((ChatType)channel, Speaker, hearer, words);

    private static string Ascii(byte[] f, int at, int width)
    {
        var span = f.AsSpan(at, width);
        var zero = span.IndexOf((byte)0);
        return Encoding.ASCII.GetString(zero < 0 ? span : span[..zero]);
    }

    public override string ToString() =>
        "entry scenario (map " + Map.ToString(CultureInfo.InvariantCulture) + " at " + X.ToString(CultureInfo.InvariantCulture) + ","
        + Y.ToString(CultureInfo.InvariantCulture) + ", fault " + Fault + ")";
}
