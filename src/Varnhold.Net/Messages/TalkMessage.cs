namespace Varnhold.Net.Messages;

/// <summary>A received talk line (message 1004).</summary>
public sealed class TalkMessage
{
    public ChatType Type;
    public uint Color;
    public string Speaker = "";
    public string Hearer = "";
    public string Emotion = "";
    public string Words = "";
    public uint HearerLook;
    public uint SpeakerLook;

    // 4 colour, 8 channel, 10 zero, 12 timestamp, 16 hearer look, 20 speaker look, 24 count, 25 strings
    private const int CountAt = 24;

    /// <summary>
    /// Reads message 1004. Missing strings stay empty, further ones are skipped; a string running
    /// past the frame fails.
    /// </summary>
    public static TalkMessage Parse(byte[] f)
    {
        MessageBytes.Need(f, CountAt + 1, "Talk");
        var t = new TalkMessage
        {
            Color = MessageBytes.U32(f, 4),
            Type = (ChatType)MessageBytes.U16(f, 8),
            HearerLook = MessageBytes.U32(f, 16),
            SpeakerLook = MessageBytes.U32(f, 20),
        };
        int count = f[CountAt];
        int at = CountAt + 1;
        for (int i = 0; i < count; i++)
        {
            string s = Strings.ReadStrict(f, ref at, "Talk");
            switch (i)
            {
                case 0: t.Speaker = s; break;
                case 1: t.Hearer = s; break;
                case 2: t.Emotion = s; break;
                case 3: t.Words = s; break;
            }
        }
        return t;
    }
}
