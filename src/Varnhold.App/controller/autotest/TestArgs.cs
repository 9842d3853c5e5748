using System.Globalization;
using static Varnhold.App.Controller.ControllerContext;

namespace Varnhold.App.Controller.AutoTest;

/// <summary>The test commands' argument readers: decimal integers, invariant floats, cells as "x,y".</summary>
internal static class TestArgs
{
    /// <summary>Runs the action; true, so that a command entry reads as a condition.</summary>
    public static bool Done(Action a)
    {
        a();
        return true;
    }

    public static bool TryCell(string text, out int x, out int y)
    {
        var parts = text.Split(',');
        x = y = 0;
        return parts.Length == 2 && Int(parts[0], out x) && Int(parts[1], out y);
    }

    public static bool Int(string s, out int v) => int.TryParse(s, NumberStyles.AllowLeadingSign, Inv, out v);

    public static bool UInt(string s, out uint v) => uint.TryParse(s, NumberStyles.None, Inv, out v);

    public static bool UShort(string s, out ushort v) => ushort.TryParse(s, NumberStyles.None, Inv, out v);

    public static bool Float(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, Inv, out v) && float.IsFinite(v);

    /// <summary>An optional float word: the fallback when it is missing, else it must parse.</summary>
    public static bool Floats(string[] w, int at, float fallback, out float value)
    {
        value = fallback;
        return at >= w.Length || Float(w[at], out value);
    }

    public static string Bool(bool b) => b ? "True" : "False";
}
