using System.Globalization;
using Varnhold.Platform.UI.Text;

namespace Varnhold.App.Ui;

/// <summary>
/// The texts the HUD screen writes, kept apart from the widgets so that each rule reads as one
/// function. Machine parts (levels, clock digits) are invariant; the money lines use the current
/// culture's digit grouping as a player expects.
/// </summary>
public static class HudText
{
    public const string MentorColour = "#82d6cf";

    // The texts shown again on every hero record are written into the HUD's kept buffer: a record
    // that changes one figure allocates nothing.

    public static TextBuffer ClassLine(TextBuffer into, byte c, byte reborn)
    {
        into.Clear().Append(HudScreen.ClassName(c));
        return reborn > 0 ? into.Append("  -  reborn ").Append(reborn, default, CultureInfo.InvariantCulture) : into;
    }

    public static TextBuffer Wealth(TextBuffer into, uint money, uint points) =>
        into.Clear().Append("Silver ").Append(money, "N0", CultureInfo.CurrentCulture).Append("   KV ").Append(points, "N0", CultureInfo.CurrentCulture);

    /// <summary>The badge value: the three parts summed, never below 0, with the mentor share noted.</summary>
    public static TextBuffer BattlePower(TextBuffer into, int personal, int shared, int bonus)
    {
        int total = unchecked(personal + shared + bonus);
        into.Clear().Append(Math.Max(0, total), "N0", CultureInfo.CurrentCulture);
        if (shared > 0)
            into.Append("  <size=17><color=").Append(MentorColour).Append(">incl. ").Append(shared, default, CultureInfo.InvariantCulture).Append(" mentor</color></size>");
        return into;
    }

    /// <summary>Life orb: the cap is the largest of max, value and 1, so the orb never divides by 0. Answers the fill.</summary>
    public static float LifeOrb(TextBuffer label, int life, int maxLife)
    {
        int max = Math.Max(Math.Max(maxLife, life), 1);
        Orb(label, life, max);
        return Math.Clamp((float)life / max, 0f, 1f);
    }

    /// <summary>Mana orb: no floor of 1 in the label, so a hero without mana reads 0 over 0. Answers the fill.</summary>
    public static float ManaOrb(TextBuffer label, int mana, int maxMana)
    {
        int cap = Math.Max(maxMana, mana);
        Orb(label, mana, cap);
        return Math.Clamp((float)mana / Math.Max(cap, 1), 0f, 1f);
    }

    static void Orb(TextBuffer label, int value, int cap) =>
        label.Clear().Append(value, default, CultureInfo.InvariantCulture).Append("\n/").Append(cap, default, CultureInfo.InvariantCulture);

    /// <summary>Experience bar: a level with no requirement (the table's end or an unknown level) reads as the top. Answers the fill.</summary>
    public static float Experience(TextBuffer label, ulong experience, ulong toNext)
    {
        label.Clear();
        if (toNext == 0)
        {
            label.Append("EXP  max level");
            return 1f;
        }
        double fill = Math.Min(1.0, (double)experience / toNext);
        label.Append("EXP ").Append(fill * 100, "0.00", CultureInfo.InvariantCulture).Append('%');
        return (float)fill;
    }

    /// <summary>The clock line: an optional gold status line, the local time, the ping when known and the frame rate.</summary>
    public static string Clock(string? updateStatus, string? apkStatus, DateTime local, int pingMs, float smoothedDelta) =>
        WriteClock(new TextBuffer(96), updateStatus, apkStatus, local, pingMs, smoothedDelta).ToString();

    /// <summary>The clock's text written into <paramref name="text"/>; with no status line it allocates nothing.</summary>
    public static TextBuffer WriteClock(TextBuffer text, string? updateStatus, string? apkStatus, DateTime local, int pingMs, float smoothedDelta)
    {
        var inv = CultureInfo.InvariantCulture;
        text.Clear();
        string? status = updateStatus ?? apkStatus;
        if (status != null)
            text.Append("<color=#d9b45a>").Append(RichText.Escape(RichText.OneLine(status))).Append("</color>\n"); // names and errors from the update server
        text.Append(local, "yyyy'/'MM'/'dd HH':'mm", inv).Append('\n');
        if (pingMs >= 0)
            text.Append("Ping: ").Append(Math.Min(pingMs, 9999), "0000", inv).Append("; ");
        double fps = Math.Round(1.0 / Math.Max(smoothedDelta, 0.001f), MidpointRounding.ToEven);
        return text.Append("Fps: ").Append(fps, "00", inv);
    }

    /// <summary>Face number of a look: the three digits above the lowest four.</summary>
    public static uint FaceNumber(uint lookface) => lookface / 10000 % 1000;
}
