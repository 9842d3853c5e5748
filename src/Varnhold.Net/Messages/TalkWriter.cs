/*
 * Lays out an outgoing talk line: fixed fields first, then four length-prefixed strings in the
 * order TalkMessage.Parse assigns them by position.
 */
using Varnhold.Core;

namespace Varnhold.Net.Messages;

/// <summary>Writes the body of a talk line (message 1004).</summary>
public static class TalkWriter
{
    public const uint White = 0xFFFFFF;
    public const int MaxChars = 250;
    public const int MaxBytes = 255;

    /// <summary>
    /// Stamps the line with the clock's milliseconds cut to 32 bits; unchecked lets the value wrap
    /// rather than throw.
    /// </summary>
    public static void Write(PacketWriter w, string speaker, string words, ChatType type, string hearer)
        => Write(w, speaker, words, type, hearer, unchecked((uint)MonoClock.System.NowMs));

    public static void Write(PacketWriter w, string speaker, string words, ChatType type, string hearer, uint timestamp)
    {
        w.Write(White);
        w.Write((ushort)type);
        w.Write((ushort)0);
        w.Write(timestamp);
        w.Write(0u); // hearer look
        w.Write(0u); // speaker look
        // Must equal the number of strings written below, the empty emotion included, since
        // readers loop by this count.
        w.Write((byte)4);
        MessageBytes.WriteString(w, MessageBytes.Utf8Limited(speaker, MaxChars, MaxBytes));
        MessageBytes.WriteString(w, MessageBytes.Utf8Limited(hearer, MaxChars, MaxBytes));
        w.Write((byte)0); // no emotion
        MessageBytes.WriteString(w, MessageBytes.Utf8Limited(words, MaxChars, MaxBytes));
        w.Zeros(3);
    }
}
