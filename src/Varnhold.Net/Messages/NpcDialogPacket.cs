namespace Varnhold.Net.Messages;

/// <summary>One line, option, input or portrait of an NPC dialog (message 2032).</summary>
public sealed class NpcDialogPacket
{
    public const int MaxInputChars = 255;
    public const int MaxInputBytes = 255;

    public uint Uid;
    public ushort Id;
    /// <summary>The answer number this line or option stands for.</summary>
    public byte Linkback;
    public DialogAction Action;
    public List<string> Strings = new();

    // 4 uid, 8 id, 10 linkback, 11 action, 12 string list
    public static NpcDialogPacket Parse(byte[] f)
    {
        MessageBytes.Need(f, 12, "NPC dialog");
        return new NpcDialogPacket
        {
            Uid = MessageBytes.U32(f, 4),
            Id = MessageBytes.U16(f, 8),
            Linkback = f[10],
            Action = (DialogAction)f[11],
            Strings = Messages.Strings.Read(f, 12),
        };
    }

    /// <summary>The player's answer: the option's linkback and, for input options, the typed text.</summary>
    public static void WriteAnswer(PacketWriter w, byte linkback, string input)
    {
        w.Write(0u);
        w.Write((ushort)0);
        w.Write(linkback);
        w.Write((byte)DialogAction.Option);
        var text = MessageBytes.Utf8Limited(input, MaxInputChars, MaxInputBytes);
        if (!string.IsNullOrEmpty(input))
        {
            w.Write((byte)1);
            MessageBytes.WriteString(w, text);
        }
        else
        {
            w.Write((byte)0);
            w.Write((ushort)0);
            w.Write((byte)0);
        }
    }
}
