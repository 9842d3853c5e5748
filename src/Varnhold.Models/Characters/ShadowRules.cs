using System.Numerics;

namespace Varnhold.Models.Characters;

/// <summary>The choices of a character's shadows: which kind shows, where the light falls and how big the blob is.</summary>
public static class ShadowRules
{
    /// <summary>The light of projected shadows in scene axes (y up).</summary>
    public static readonly Vector3 Light = new(0.35f, -1, -0.2f);

    /// <summary>Projected shadows show when shadows are on, not simple, and the character is fully opaque.</summary>
    public static bool Projected(bool on, bool simple, float fade) => on && !simple && fade >= 1;

    /// <summary>The blob shows when shadows are on and simple, the character has pieces and is fully opaque.</summary>
    public static bool Blob(bool on, bool simple, bool hasPieces, float fade) => on && simple && hasPieces && fade >= 1;

    /// <summary>The light turned back by the character's own facing of <paramref name="yaw"/> degrees, w 0.</summary>
    public static Vector4 LightFor(float yaw)
    {
        if (!float.IsFinite(yaw)) yaw = 0;
        double theta = -yaw * Math.PI / 180;
        float c = (float)Math.Cos(theta), s = (float)Math.Sin(theta);
        var l = Light;
        return new Vector4(l.X * c + l.Z * s, l.Y, -l.X * s + l.Z * c, 0);
    }

    /// <summary>The blob's edge: a fifth of the height (44 before anything was measured), kept within 28..140.</summary>
    public static float BlobSize(float height) => Math.Clamp(height > 0 ? height * 0.2f : 44, 28, 140);
}
