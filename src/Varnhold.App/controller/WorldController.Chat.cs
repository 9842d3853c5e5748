using Varnhold.App.Windows.Chat;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Controller;

// Chat: the channel table, what the chat bar and the private chat send, the NPC dialogs' answers,
// and the talk lines the root object offers before the HUD chat log gets them.
public sealed partial class WorldController
{
    /// <summary>Channels the realm has no name for.</summary>
    public const ChatType ClanChat = (ChatType)2006, ServiceChat = (ChatType)2013;

    public const string NotConnected = ControllerContext.NotConnected;
    public const string AllUsers = "ALLUSERS";

    /// <summary>The chat bar's channels; a row's index is what the channel list hands back, its word names the art.</summary>
    public static readonly IReadOnlyList<(string Word, string Label, ChatType Channel)> Channels =
    [
        ("talk", "", ChatType.Talk), ("whisper", "", ChatType.Whisper), ("team", "", ChatType.Team), ("guild", "", ChatType.Guild),
        ("clan", "", ClanChat), ("friend", "", ChatType.Friend), ("service", "", ServiceChat), ("broadcast", "", ChatType.Broadcast),
        ("world", "", ChatType.World),
    ];

    private int _channel;

    internal ChatBar ChatBar => _ui.ChatBar;
    internal TalkActPanel TalkAct => _ui.TalkAct;
    internal WhisperWindow WhisperWindow => _ui.Whisper;
    internal QuestHud QuestHud => _ui.QuestHud;

    /// <summary>The chosen channel's row of <see cref="Channels"/>.</summary>
    internal int Channel => _channel;

    /// <summary>Shows the chosen channel on the chat bar.</summary>
    private void ShowChannel()
    {
        var (word, label, _) = Channels[_channel];
        _ui.ChatBar.ShowChannel(word, label);
    }

    /// <summary>
    /// Sends the chat line: "@name words" whispers, a "/" command goes out on talk, anything else
    /// on the chosen channel. A refusal says why on the status line and keeps the line; so does a
    /// line sent without a connection.
    /// </summary>
    public void SendChat()
    {
        string text = _ui.ChatLine.Text.Trim();
        if (text.Length == 0 || _session.Hero == null) return;

        int space = text.IndexOf(' ');
        if (text[0] == '@' && space >= 2)
        {
            string to = text[1..space];
            if (Whisper(to, text[(space + 1)..].Trim()))
                _ui.ChatLine.Text = "@" + to + " ";
            return;
        }

        ChatType channel;
        if (text[0] == '/')
            channel = ChatType.Talk;
        else
        {
            channel = Channels[_channel].Channel;
            switch (channel)
            {
                case ChatType.Talk when _death.Dead:
                    channel = ChatType.Ghost;
                    break;
                case ChatType.Whisper:
                {
                    string to = _ui.ChatBar.Name.Text.Trim();
                    if (to.Length == 0)
                        SetStatus("Type the player's name in the name box to whisper.");
                    else if (Whisper(to, text))
                        _ui.ChatLine.Text = "";
                    return;
                }
                case ChatType.Team when !World.Social.InTeam:
                    SetStatus("You are not in a team.");
                    return;
                case ChatType.Guild when World.HeroGuildId == 0:
                    SetStatus("You are not in a guild.");
                    return;
                case ClanChat:
                    SetStatus("There are no clans on this server.");
                    return;
                case ServiceChat:
                    SetStatus("The Service channel isn't answered on this server; ask a GM in Talk or on the website.");
                    return;
                case ChatType.Broadcast:
                    Broadcast(text);
                    return;
            }
        }

        if (_game() == null)
        {
            SetStatus(NotConnected);
            return;
        }
        string speaker = _session.Hero.Name;
        Send(Msg.Talk, w => TalkWriter.Write(w, speaker, text, channel, AllUsers));
        if (text[0] != '/' && channel is ChatType.Talk or ChatType.Friend or ChatType.Ghost or ChatType.World)
            _hud.OnTalk(new TalkMessage { Type = channel, Speaker = speaker, Words = text });
        _ui.ChatLine.Text = "";
    }

    private void Broadcast(string text)
    {
        if (_session.Hero!.Level < 50)
            SetStatus("You can use the Broadcast channel right after you reach level 50.");
        else if (_session.Hero.TarvicPoints < 5)
            SetStatus("You don't have enough KVs to broadcast this message.");
        else if (text.Length > WorldBossCatalog.MaxBroadcastChars)
            SetStatus("The message is too long to broadcast.");
        else if (_game() == null)
            SetStatus(NotConnected);
        else
        {
            Send(Msg.Broadcast, w => BroadcastPacket.Write(w, text));
            SetStatus("Your message will be broadcast to all players (5 KVs).");
            _ui.ChatLine.Text = "";
        }
    }

    /// <summary>
    /// Sends one whisper and notes it in the chat log, the private chat and the chat bar's partner
    /// strip. Answers whether it went out: without a connection it says so and nothing is noted.
    /// </summary>
    public bool Whisper(string to, string words)
    {
        if (_session.Hero == null) return false;
        if (_game() == null)
        {
            SetStatus(NotConnected);
            return false;
        }
        string speaker = _session.Hero.Name;
        Send(Msg.Talk, w => TalkWriter.Write(w, speaker, words, ChatType.Whisper, to));
        _hud.OnTalk(new TalkMessage { Type = ChatType.Whisper, Speaker = speaker, Hearer = to, Words = words });
        _ui.Whisper.Sent(to, words);
        _ui.ChatBar.Whispered(to, 0, false);
        return true;
    }

    /// <summary>A tap on a partner's face in the chat bar: the bar whispers that player from now on.</summary>
    private void WhisperTo(string name)
    {
        _channel = IndexOfChannel(ChatType.Whisper);
        ShowChannel();
        _ui.ChatBar.Name.Text = name;
        string line = _ui.ChatLine.Text;
        if (line.StartsWith('@'))
        {
            int space = line.IndexOf(' ');
            _ui.ChatLine.Text = space < 0 ? "" : line[(space + 1)..].TrimStart();
        }
        _ui.ChatLine.ActivateInputField();
        SetStatus("Whispering " + name + ".");
    }

    private static int IndexOfChannel(ChatType channel)
    {
        for (int i = 0; i < Channels.Count; i++)
            if (Channels[i].Channel == channel) return i;
        return 0;
    }

    /// <summary>The first player in sight with that name, ignoring case.</summary>
    internal Entity? PlayerNamed(string name)
    {
        foreach (var e in World.Entities.Values)
            if (e.Kind == EntityKind.Player && string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase))
                return e;
        return null;
    }

    /// <summary>The information panel's commands: a talk line to everyone, nothing echoed.</summary>
    public void SendCommand(string text)
    {
        if (_session.Hero == null) return;
        string speaker = _session.Hero.Name;
        Send(Msg.Talk, w => TalkWriter.Write(w, speaker, text, ChatType.Talk, AllUsers));
    }

    /// <summary>
    /// Every talk line the root object routes to the world, before the HUD chat log: the counter-kill
    /// state, the offline refusal, whispers from other players, the newcomer road. True keeps the
    /// line out of the log.
    /// </summary>
    public bool TakeTalk(TalkMessage m)
    {
        // The strip shows a new counter-kill state now, not at its next one-second step.
        if (CounterKillState.Apply(_session.Hero, m)) RefreshStrip();
        _social.OfferFriend(m);
        _leaving.TakeOfflineRefusal(m);
        if (m.Type == ChatType.Whisper && m.Speaker.Length > 0 && (_session.Hero == null || m.Speaker != _session.Hero.Name))
        {
            TraceLine("AUTOTEST whisper from " + m.Speaker + ": " + m.Words);
            _ui.Whisper.Received(m.Speaker, m.Words, m.SpeakerLook);
            _ui.ChatBar.Whispered(m.Speaker, m.SpeakerLook, true);
            if (Trace && !_ui.Whisper.Visible && Environment.GetEnvironmentVariable("VH_WHISPERTAP") is { Length: > 0 } reply)
                foreach (var step in new[] { "closedialog", "chattap", "whisperreply:" + reply, "whisperstate", "whisperdetails", "observeclose", "whisperstate" })
                    _autoSteps.Enqueue(step);
        }
        _ui.QuestHud.OnTalk(m);
        // The workshop and the information panel keep the realm's answers to their requests out of the chat log.
        return _ui.Workshop.Take(m) || _ui.Info.Take(m);
    }

    /// <summary>The status strip redrawn at once for the hero record as it stands.</summary>
    private void RefreshStrip()
    {
        _ui.StatusStrip.Hero = _session.Hero;
        _ui.StatusStrip.Refresh();
        _ui.StatusStrip.Tick();
    }
}
