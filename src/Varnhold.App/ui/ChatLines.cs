using Varnhold.Net.Messages;
using Varnhold.Platform.UI.Text;

namespace Varnhold.App.Ui;

/// <summary>
/// The rules of one chat-log line: its channel label, the painted rich text, the name a tap on it
/// offers and the tab filter. Every text from the server or another player goes through
/// <see cref="Safe"/>, so no speaker or words can open a rich-text tag or start a line of its own.
/// </summary>
public static class ChatLines
{
    /// <summary>Longest words and names shown; a longer text is cut and ends in an ellipsis, so a line never floods the log.</summary>
    public const int MaxWords = 512;
    public const int MaxName = 64;

    public const string Ellipsis = "…";

    /// <summary>A null or empty speaker, or exactly "SYSTEM".</summary>
    public static bool IsSystem(string? speaker) => string.IsNullOrEmpty(speaker) || speaker == "SYSTEM";

    /// <summary>The channel label of a line and whether the line names its speaker and hearer.</summary>
    public static (string Label, bool Named) Channel(ChatType type, string? speaker)
    {
        bool system = IsSystem(speaker);
        return type switch
        {
            ChatType.Talk => system ? ("[System]", false) : ("[Talk]", true),
            ChatType.Whisper => ("[Whisper]", true),
            ChatType.Team => ("[Team]", true),
            ChatType.Guild => ("[Guild]", true),
            ChatType.Friend => ("[Friend]", true),
            ChatType.Global => ("[Broadcast]", false),
            ChatType.GM => (system ? "[System]" : "[GM]", false),
            ChatType.Ghost => ("[Ghost]", true),
            ChatType.World => ("[World]", true),
            ChatType.CryOut => ("[Booth]", true),
            ChatType.SynAnnounce => ("[Guild]", false),
            ChatType.Broadcast => ("[Broadcast]", !system),
            _ => ("[System]", false),
        };
    }

    public static string Paint(string colour, string text) => "<color=" + colour + ">" + text + "</color>";

    /// <summary>Text from outside made literal and one line: every "&lt;" is followed by a zero-width space, every control character is a space; null gives "".</summary>
    public static string Safe(string? text) => RichText.Escape(RichText.OneLine(text));

    /// <summary>The finished rich-text line; <paramref name="me"/> is the hero's name (none before a hero record).</summary>
    public static string Line(TalkMessage m, string? me)
    {
        var (label, named) = Channel(m.Type, m.Speaker);
        bool mine = !string.IsNullOrEmpty(me) &&
                    ((m.Words ?? "").Contains(me, StringComparison.Ordinal) || (m.Speaker ?? "").Contains(me, StringComparison.Ordinal) ||
                     (m.Hearer ?? "").Contains(me, StringComparison.Ordinal));
        string hearer = string.IsNullOrEmpty(m.Hearer) || m.Hearer == "ALLUSERS" ? "All" : m.Hearer;
        string text = Paint(mine ? HudScreen.MeColour : HudScreen.TagColour, label);
        if (named && !string.IsNullOrEmpty(m.Speaker))
            text += Paint(HudScreen.NameColour, Safe(Cut(m.Speaker, MaxName))) + Paint(HudScreen.JoinColour, " speaks to ") +
                    Paint(HudScreen.NameColour, Safe(Cut(hearer, MaxName))) + Paint(HudScreen.JoinColour, ": ");
        return text + Paint(HudScreen.WordsColour, Safe(Cut(m.Words, MaxWords)));
    }

    /// <summary>The name a tap on the line offers, or none.</summary>
    public static string? ReplyName(TalkMessage m, string? me)
    {
        if (me != null && m.Type == ChatType.Whisper && string.Equals(m.Speaker, me, StringComparison.Ordinal) && !string.IsNullOrEmpty(m.Hearer))
            return Offered(m.Hearer) ? m.Hearer : null;
        if (m.Type is not (ChatType.Talk or ChatType.Whisper or ChatType.Team or ChatType.Guild or ChatType.Friend or ChatType.Ghost
            or ChatType.World or ChatType.CryOut or ChatType.Broadcast))
            return null;
        string name = (m.Speaker ?? "").Trim();
        if (m.Type == ChatType.Whisper && name.StartsWith("To ", StringComparison.Ordinal))
            name = name[3..].Trim();
        return name.Length == 0 || !Offered(name) || name is "SYSTEM" or "ALLUSERS" ? null : name;
    }

    // A name with a space or a control character is nobody's: no tap offers it.
    static bool Offered(string name) => !name.Contains(' ') && RichText.OneLine(name) == name;

    /// <summary>The tab filter: all, the same channel, or guild announcements under the guild tab.</summary>
    public static bool Passes(ChatType type, ChatType? filter) =>
        filter == null || type == filter || (type == ChatType.SynAnnounce && filter == ChatType.Guild);

    /// <summary>The text cut to <paramref name="max"/> characters (never inside a surrogate pair), ending in an ellipsis when cut.</summary>
    public static string Cut(string? text, int max)
    {
        if (text == null || text.Length <= max)
            return text ?? "";
        int keep = max - Ellipsis.Length;
        if (keep > 0 && char.IsHighSurrogate(text[keep - 1]))
            keep--;
        return text[..Math.Max(0, keep)] + Ellipsis;
    }
}
