using System.Runtime.InteropServices;

namespace Varnhold.Platform.Rendering;

/// <summary>A vertex colour: 8 bits each of red, green, blue and alpha, in that order in memory.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static readonly Color32 White = new(255, 255, 255, 255);
}
