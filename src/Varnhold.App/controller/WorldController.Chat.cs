using Varnhold.App.Controller.Chat;
using Varnhold.App.Windows.Chat;
using Varnhold.Game;
using Varnhold.Net.Messages;

namespace Varnhold.App.Controller;

// Chat routing and whispers, as the chat feature answers them.
public sealed partial class WorldController
{
    /// <summary>Channels the realm has no name for.</summary>
    public const ChatType ClanChat = ChatRouting.ClanChat, ServiceChat = ChatRouting.ServiceChat;

    public const string NotConnected = ControllerContext.NotConnected;
    public const string AllUsers = ChatRouting.AllUsers;

    /// <summary>The chat bar's channels; a row's index is what the channel list hands back, its word names the art.</summary>
    public static IReadOnlyList<(string Word, string Label, ChatType Channel)> Channels => ChatRouting.Channels;

    internal ChatBar ChatBar => _ui.ChatBar;
    internal TalkActPanel TalkAct => _ui.TalkAct;
    internal WhisperWindow WhisperWindow => _ui.Whisper;
    internal QuestHud QuestHud => _ui.QuestHud;

    /// <summary>The chosen channel's row of <see cref="Channels"/>.</summary>
    internal int Channel => _chat.Channel;

    /// <summary>Sends the chat line: "@name words" whispers, a "/" command goes out on talk, anything else on the chosen channel.</summary>
    public void SendChat() => _chat.SendChat();

    /// <summary>Sends one whisper and notes it; answers whether it went out.</summary>
    public bool Whisper(string to, string words) => _chat.Whisper(to, words);

    /// <summary>The first player in sight with that name, ignoring case.</summary>
    internal Entity? PlayerNamed(string name) => _chat.PlayerNamed(name);

    /// <summary>The information panel's commands: a talk line to everyone, nothing echoed.</summary>
    public void SendCommand(string text) => _chat.SendCommand(text);

    /// <summary>An emote of the hero: it stops walking and fighting and shows it at once.</summary>
    public void Emote(uint code) => _chat.Emote(code);

    /// <summary>Every talk line the root object routes to the world, before the HUD chat log; true keeps the line out of the log.</summary>
    public bool TakeTalk(TalkMessage m) => _chat.TakeTalk(m);
}
