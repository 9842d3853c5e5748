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

    public static string ClassLine(byte c, byte reborn) =>
        reborn > 0 ? HudScreen.ClassName(c) + "  -  reborn " + reborn.ToString(CultureInfo.InvariantCulture) : HudScreen.ClassName(c);

    public static string Wealth(uint money, uint points) =>
        string.Format(CultureInfo.CurrentCulture, "Silver {0:N0}   KV {1:N0}", money, points);

    /// <summary>The badge value: the three parts summed, never below 0, with the mentor share noted.</summary>
    public static string BattlePower(int personal, int shared, int bonus)
    {
        int total = unchecked(personal + shared + bonus);
        string text = Math.Max(0, total).ToString("N0", CultureInfo.CurrentCulture);
        if (shared > 0)
            text += "  <size=17><color=" + MentorColour + ">incl. " + shared.ToString(CultureInfo.InvariantCulture) + " mentor</color></size>";
        return text;
    }

    /// <summary>Life orb: the cap is the largest of max, value and 1, so the orb never divides by 0.</summary>
    public static (float Fill, string Label) LifeOrb(int life, int maxLife)
    {
        int max = Math.Max(Math.Max(maxLife, life), 1);
        return (Math.Clamp((float)life / max, 0f, 1f), Orb(life, max));
    }

    /// <summary>Mana orb: no floor of 1 in the label, so a hero without mana reads 0 over 0.</summary>
    public static (float Fill, string Label) ManaOrb(int mana, int maxMana)
    {
        int cap = Math.Max(maxMana, mana);
        return (Math.Clamp((float)mana / Math.Max(cap, 1), 0f, 1f), Orb(mana, cap));
    }

    static string Orb(int value, int cap) =>
        value.ToString(CultureInfo.InvariantCulture) + "\n/" + cap.ToString(CultureInfo.InvariantCulture);

    /// <summary>Experience bar: a level with no requirement (the table's end or an unknown level) reads as the top.</summary>
    public static (float Fill, string Label) Experience(ulong experience, ulong toNext)
    {
        if (toNext == 0)
            return (1f, "EXP  max level");
        double fill = Math.Min(1.0, (double)experience / toNext);
        return ((float)fill, "EXP " + (fill * 100).ToString("0.00", CultureInfo.InvariantCulture) + "%");
    }

    /// <summary>The clock line: an optional gold status line, the local time, the ping when known and the frame rate.</summary>
    public static string Clock(string? updateStatus, string? apkStatus, DateTime local, int pingMs, float smoothedDelta)
    {
        var text = new System.Text.StringBuilder(96);
        AppendClock(text, updateStatus, apkStatus, local, pingMs, smoothedDelta);
        return text.ToString();
    }

    /// <summary>The clock's text appended to <paramref name="text"/>; with no status line it formats without allocating.</summary>
    public static void AppendClock(System.Text.StringBuilder text, string? updateStatus, string? apkStatus, DateTime local, int pingMs, float smoothedDelta)
    {
        var inv = CultureInfo.InvariantCulture;
        string? status = updateStatus ?? apkStatus;
        if (status != null)
            text.Append("<color=#d9b45a>").Append(RichText.Escape(RichText.OneLine(status))).Append("</color>\n"); // names and errors from the update server
        text.Append(inv, $"{local:yyyy'/'MM'/'dd HH':'mm}").Append('\n');
        if (pingMs >= 0)
            text.Append("Ping: ").Append(inv, $"{Math.Min(pingMs, 9999):0000}").Append("; ");
        double fps = Math.Round(1.0 / Math.Max(smoothedDelta, 0.001f), MidpointRounding.ToEven);
        text.Append("Fps: ").Append(inv, $"{fps:00}");
    }

    /// <summary>Face number of a look: the three digits above the lowest four.</summary>
    public static uint FaceNumber(uint lookface) => lookface / 10000 % 1000;
}
