/*
 * Reads a guild attributes frame into an object, tolerating frames that end before the later
 * fields.
 */
namespace Varnhold.Net.Messages;

/// <summary>The hero's guild attributes (message 1106).</summary>
public sealed class GuildAttrPacket
{
    public uint GuildId;
    public uint Donation;
    public uint Fund;
    public uint Members;
    public byte Rank;
    public string Leader = "";

    // 4 guild id, 8 donation, 12 fund, 16 members, 20 rank, 21 16-byte ASCII leader
    public static GuildAttrPacket Parse(byte[] f)
    {
        // Members, rank and leader may be missing: a 20-byte frame gives members, but rank 0 and
        // an empty leader, which needs bytes 21 to 36.
        MessageBytes.Need(f, 16, "Guild attributes");
        return new GuildAttrPacket
        {
            GuildId = MessageBytes.U32(f, 4),
            Donation = MessageBytes.U32(f, 8),
            Fund = MessageBytes.U32(f, 12),
            Members = MessageBytes.U32Or0(f, 16),
            Rank = MessageBytes.U8Or0(f, 20),
            Leader = f.Length >= 37 ? MessageBytes.AsciiToZero(f, 21, 16) : "",
        };
    }
}
