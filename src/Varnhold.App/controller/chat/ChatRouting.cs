using Varnhold.App.Controller.AutoTest;
using Varnhold.App.Controller.Combat;
using Varnhold.App.Controller.Items;
using Varnhold.App.Controller.Leave;
using Varnhold.App.Controller.Movement;
using Varnhold.App.Controller.Social;
using Varnhold.App.Controller.Sync;
using Varnhold.App.Ui.Composer;
using Varnhold.Game;
using Varnhold.Net.Messages;
using static Varnhold.App.Controller.ControllerContext;

namespace Varnhold.App.Controller.Chat;

/// <summary>
/// What the hero types or taps into talk: the channel table, the chat bar's line ("@name" whispers,
/// "/" commands, the chosen channel with its refusals), whispers and the chat bar's whisper-to,
/// the information panel's commands, the hero's emotes, and the talk lines the root object offers
/// before the HUD chat log gets them.
/// </summary>
internal sealed class ChatRouting : IChatHooks
{
    /// <summary>Channels the realm has no name for.</summary>
    public const ChatType ClanChat = (ChatType)2006, ServiceChat = (ChatType)2013;

    public const string AllUsers = "ALLUSERS";

    /// <summary>The chat bar's channels; a row's index is what the channel list hands back, its word names the art.</summary>
    public static readonly IReadOnlyList<(string Word, string Label, ChatType Channel)> Channels =
    [
        ("talk", "", ChatType.Talk), ("whisper", "", ChatType.Whisper), ("team", "", ChatType.Team), ("guild", "", ChatType.Guild),
        ("clan", "", ClanChat), ("friend", "", ChatType.Friend), ("service", "", ServiceChat), ("broadcast", "", ChatType.Broadcast),
        ("world", "", ChatType.World),
    ];

    private readonly ControllerContext _ctx;
    private readonly HeroRecord _session;
    private readonly Death _death;
    private readonly Targeting _targets;
    private readonly HeroMovement _moves;
    private readonly InventorySync _inventory;
    private readonly SocialActions _social;
    private readonly Leaving _leaving;
    private readonly StepQueue _steps;

    public ChatRouting(ControllerContext ctx, HeroRecord session, Death death, Targeting targets, HeroMovement moves, InventorySync inventory,
        SocialActions social, Leaving leaving, StepQueue steps)
    {
        (_ctx, _session, _death, _targets, _moves, _inventory, _social, _leaving, _steps) =
            (ctx, session, death, targets, moves, inventory, social, leaving, steps);
    }

    private WorldComposer Ui => _ctx.Ui;

    /// <summary>The chosen channel's row of <see cref="Channels"/>.</summary>
    public int Channel { get; private set; }

    /// <summary>The channel list's pick, or the test mode's: the chat bar shows it.</summary>
    public void PickChannel(int channel)
    {
        Channel = channel;
        // The name box names a whisper's hearer: on any other channel it reads "All" again.
        if (Channels[channel].Channel != ChatType.Whisper)
            Ui.ChatBar.Name.Text = "";
        ShowChannel();
    }

    /// <summary>Shows the chosen channel on the chat bar.</summary>
    public void ShowChannel()
    {
        var (word, label, _) = Channels[Channel];
        Ui.ChatBar.ShowChannel(word, label);
    }

    /// <summary>
    /// Sends the chat line: "@name words" whispers, a "/" command goes out on talk, anything else
    /// on the chosen channel. A refusal says why on the status line and keeps the line; so does a
    /// line sent without a connection.
    /// </summary>
    public void SendChat()
    {
        var line = Ui.ChatLine;
        string text = line.Text.Trim();
        if (text.Length == 0 || _session.Hero is not { } hero) return;
        int space = text.IndexOf(' ');
        if (text[0] == '@' && space >= 2)
        {
            string to = text[1..space];
            if (Whisper(to, text[(space + 1)..].Trim())) line.Text = "@" + to + " ";
            return;
        }
        if (ChannelFor(text) is not { } channel) return;
        if (!_ctx.Connected)
        {
            _ctx.SetStatus(NotConnected);
            return;
        }
        string speaker = hero.Name;
        _ctx.Send(Msg.Talk, w => TalkWriter.Write(w, speaker, text, channel, AllUsers));
        if (text[0] != '/' && channel is ChatType.Talk or ChatType.Friend or ChatType.Ghost or ChatType.World)
            _ctx.Hud.OnTalk(new TalkMessage { Type = channel, Speaker = speaker, Words = text });
        line.Text = "";
    }

    /// <summary>
    /// The channel a line goes out on: talk for a command, else the chosen one (a dead hero talks
    /// as a ghost). None when the channel handled the line itself (whisper, broadcast) or refused it.
    /// </summary>
    private ChatType? ChannelFor(string text)
    {
        if (text[0] == '/') return ChatType.Talk;
        var channel = Channels[Channel].Channel;
        switch (channel)
        {
            case ChatType.Talk when _death.Dead:
                return ChatType.Ghost;
            case ChatType.Whisper:
                string to = Ui.ChatBar.Name.Text.Trim();
                if (to.Length == 0) _ctx.SetStatus("Type the player's name in the name box to whisper.");
                else if (Whisper(to, text)) Ui.ChatLine.Text = "";
                return null;
            case ChatType.Team when !_ctx.World.Social.InTeam:
                return Refused("You are not in a team.");
            case ChatType.Guild when _ctx.World.HeroGuildId == 0:
                return Refused("You are not in a guild.");
            case ClanChat:
                return Refused("There are no clans on this server.");
            case ServiceChat:
                return Refused("The Service channel isn't answered on this server; ask a GM in Talk or on the website.");
            case ChatType.Broadcast:
                Broadcast(text);
                return null;
            default:
                return channel;
        }
    }

    private ChatType? Refused(string why)
    {
        _ctx.SetStatus(why);
        return null;
    }

    private void Broadcast(string text)
    {
        var hero = _session.Hero!;
        if (hero.Level < 50)
            _ctx.SetStatus("You can use the Broadcast channel right after you reach level 50.");
        else if (hero.TarvicPoints < 5)
            _ctx.SetStatus("You don't have enough KVs to broadcast this message.");
        else if (text.Length > WorldBossCatalog.MaxBroadcastChars)
            _ctx.SetStatus("The message is too long to broadcast.");
        else if (!_ctx.Connected)
            _ctx.SetStatus(NotConnected);
        else
        {
            _ctx.Send(Msg.Broadcast, w => BroadcastPacket.Write(w, text));
            _ctx.SetStatus("Your message will be broadcast to all players (5 KVs).");
            Ui.ChatLine.Text = "";
        }
    }

    /// <summary>
    /// Sends one whisper and notes it in the chat log, the private chat and the chat bar's partner
    /// strip. Answers whether it went out: without a connection it says so and nothing is noted.
    /// </summary>
    public bool Whisper(string to, string words)
    {
        if (_session.Hero is not { } hero) return false;
        if (!_ctx.Connected)
        {
            _ctx.SetStatus(NotConnected);
            return false;
        }
        string speaker = hero.Name;
        _ctx.Send(Msg.Talk, w => TalkWriter.Write(w, speaker, words, ChatType.Whisper, to));
        _ctx.Hud.OnTalk(new TalkMessage { Type = ChatType.Whisper, Speaker = speaker, Hearer = to, Words = words });
        Ui.Whisper.Sent(to, words);
        Ui.ChatBar.Whispered(to, 0, false);
        return true;
    }

    /// <summary>A tap on a partner's face in the chat bar: the bar whispers that player from now on.</summary>
    public void WhisperTo(string name)
    {
        PickChannel(IndexOfChannel(ChatType.Whisper));
        Ui.ChatBar.Name.Text = name;
        var chatLine = Ui.ChatLine;
        string line = chatLine.Text;
        if (line.StartsWith('@'))
        {
            int space = line.IndexOf(' ');
            chatLine.Text = space < 0 ? "" : line[(space + 1)..].TrimStart();
        }
        chatLine.ActivateInputField();
        _ctx.SetStatus("Whispering " + name + ".");
    }

    private static int IndexOfChannel(ChatType channel)
    {
        for (int i = 0; i < Channels.Count; i++)
            if (Channels[i].Channel == channel) return i;
        return 0;
    }

    /// <summary>The first player in sight with that name, ignoring case.</summary>
    public Entity? PlayerNamed(string name)
    {
        foreach (var e in _ctx.World.Entities.Values)
            if (e.Kind == EntityKind.Player && string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase))
                return e;
        return null;
    }

    public int? ObservedPower(Entity? player) => _inventory.ObservedPower(player);

    /// <summary>The information panel's commands: a talk line to everyone, nothing echoed.</summary>
    public void SendCommand(string text)
    {
        if (_session.Hero is not { } hero) return;
        string speaker = hero.Name;
        _ctx.Send(Msg.Talk, w => TalkWriter.Write(w, speaker, text, ChatType.Talk, AllUsers));
    }

    /// <summary>An emote of the hero: it stops walking and fighting and shows it at once.</summary>
    public void Emote(uint code)
    {
        if (_death.Dead || !_session.Located) return;
        _moves.EndWalk();
        _targets.DropAttack();
        _moves.DropPath();
        _ctx.SendAction(DataAction.ChangeAction, code, 0);
        _ctx.View.Emote(_ctx.World.HeroId, code);
    }

    /// <summary>
    /// Every talk line the root object routes to the world, before the HUD chat log: the counter-kill
    /// state, the offline refusal, whispers from other players, the newcomer road. True keeps the
    /// line out of the log.
    /// </summary>
    public bool TakeTalk(TalkMessage m)
    {
        // The strip shows a new counter-kill state now, not at its next one-second step.
        if (CounterKillState.Apply(_session.Hero, m)) _ctx.RefreshStrip(_session.Hero);
        _social.OfferFriend(m);
        _leaving.TakeOfflineRefusal(m);
        if (m.Type == ChatType.Whisper && m.Speaker.Length > 0 && (_session.Hero == null || m.Speaker != _session.Hero.Name))
            TakeWhisper(m);
        Ui.QuestHud.OnTalk(m);
        // The workshop and the information panel keep the realm's answers to their requests out of the chat log.
        return Ui.Workshop.Take(m) || Ui.Info.Take(m);
    }

    /// <summary>Another player's whisper reaches the private chat and the chat bar; the test mode may tap it.</summary>
    private void TakeWhisper(TalkMessage m)
    {
        _ctx.Trace.Write($"whisper from {m.Speaker}: {m.Words}");
        Ui.Whisper.Received(m.Speaker, m.Words, m.SpeakerLook);
        Ui.ChatBar.Whispered(m.Speaker, m.SpeakerLook, true);
        if (_ctx.Tracing && !Ui.Whisper.Visible && Environment.GetEnvironmentVariable("VH_WHISPERTAP") is { Length: > 0 } reply)
            foreach (var step in new[] { "closedialog", "chattap", "whisperreply:" + reply, "whisperstate", "whisperdetails", "observeclose", "whisperstate" })
                _steps.Enqueue(step);
    }
}
