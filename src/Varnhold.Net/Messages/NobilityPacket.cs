using System.Globalization;

namespace Varnhold.Net.Messages;

/// <summary>The nobility ladder (message 2064) and the rank names and art keys of a medal.</summary>
public static class NobilityPacket
{
    public const uint Donate = 1;
    public const uint List = 2;
    public const uint Info = 3;
    public const uint QueryRemaining = 4;

    public static void WriteList(PacketWriter w, int page)
    {
        w.Write(List);
        w.Write(page);
        w.Write(0u);
    }

    public static void WriteQuery(PacketWriter w, int medal)
    {
        w.Write(QueryRemaining);
        w.Write(medal);
        w.Write(0u);
    }

    public static void WriteDonate(PacketWriter w, long amount)
    {
        w.Write(Donate);
        w.Write(amount);
    }

    // Internal layout (the wire's 12 extra bytes are gone): 4 kind, 8 page, 10 pages, 16 strings
    private const int StringsAt = 16;

    /// <summary>One page of the ladder; false unless the frame is a list of 16 bytes or more.</summary>
    public static bool ParseList(byte[] f, out int page, out int pages, List<string> rows)
    {
        page = pages = 0;
        if (f is null || f.Length < StringsAt || MessageBytes.U32(f, 4) != List) return false;
        page = MessageBytes.U16(f, 8);
        pages = MessageBytes.U16(f, 10);
        StringsPacket.ReadStrings(f, StringsAt, rows);
        return true;
    }

    /// <summary>
    /// The hero's own rank record: its first string is "name donation medal rank". True only when
    /// all three numbers parse; a number that does not parse stays 0.
    /// </summary>
    public static bool ParseInfo(byte[] f, out long donation, out int medal, out int rank)
    {
        donation = 0;
        medal = 0;
        rank = -1;
        if (f is null || f.Length <= 17 || f[4] != Info) return false;
        var strings = new List<string>();
        StringsPacket.ReadStrings(f, StringsAt, strings);
        if (strings.Count == 0) return false;
        var parts = strings[0].Split(' ');
        if (parts.Length <= 3) return false;
        bool ok = long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out donation);
        ok &= int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out medal);
        ok &= int.TryParse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out rank);
        return ok;
    }

    public static bool ParseRemaining(byte[] f, out uint data1)
    {
        data1 = 0;
        if (f is null || f.Length < 12 || f[4] != QueryRemaining) return false;
        data1 = MessageBytes.U32(f, 8);
        return true;
    }

    public static string Title(int medal) => medal switch
    {
        1 => "Knight",
        3 => "Baron",
        5 => "Earl",
        7 => "Duke",
        9 => "Prince",
        12 => "King",
        _ => "Serf",
    };

    /// <summary>Interface art name of the rank letter; null for a serf.</summary>
    public static string? Letter(int medal, bool female) => medal switch
    {
        1 => "letter2",
        3 => "letter3",
        5 => "letter1",
        7 => "letter5",
        9 => "letter4",
        12 => female ? "letter6" : "letter7",
        _ => null,
    };

    /// <summary>Interface art name of the rank insignia; null for a serf.</summary>
    public static string? Insignia(int medal, bool female) => medal switch
    {
        1 => "InsigniaNoble02s",
        3 => "InsigniaNoble03s",
        5 => "InsigniaNoble04s",
        7 => "InsigniaNoble05s",
        9 => "InsigniaNoble06s",
        12 => female ? "SynQueens" : "SynKings",
        _ => null,
    };
}
