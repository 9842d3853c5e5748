namespace Varnhold.Net.Messages;

/// <summary>A list of texts about an entity or guild: guild names, allies, enemies (message 1015).</summary>
public sealed class StringsPacket
{
    public const byte GuildName = 3;
    public const byte RoleEffect = 10;
    public const byte Ally = 21;
    public const byte Enemy = 22;

    public uint Uid;
    public byte Type;
    public readonly List<string> Strings = new();

    // 4 uid, 8 type, 9 count, 10 strings (length byte, ASCII bytes)
    public static StringsPacket Parse(byte[] f, int at)
    {
        MessageBytes.Need(f, 9, "Strings");
        var p = new StringsPacket { Uid = MessageBytes.U32(f, 4), Type = f[8] };
        ReadStrings(f, at, p.Strings);
        return p;
    }

    /// <summary>
    /// Appends the ASCII string list at <paramref name="at"/> to <paramref name="into"/> (not
    /// cleared), stopping quietly at the first string that does not fit the frame. False when the
    /// list was cut short or <paramref name="at"/> lies outside the frame.
    /// </summary>
    public static bool ReadStrings(byte[] f, int at, List<string> into)
    {
        if (at < 0 || at >= f.Length) return false;
        int count = f[at];
        int p = at + 1;
        for (int i = 0; i < count; i++)
        {
            if (p >= f.Length) return false;
            int n = f[p];
            if (p + 1 + n > f.Length) return false;
            into.Add(MessageBytes.AsciiText(f.AsSpan(p + 1, n)));
            p += 1 + n;
        }
        return true;
    }
}
