using System.Numerics;
using Varnhold.Platform.Imaging;

namespace Varnhold.Platform.Rendering;

/// <summary>One property's value: a float (in <see cref="Vector"/>.X), a 4-vector or colour, or a texture (which may be none).</summary>
public readonly record struct PropertyValue(PropertyKind Kind, Vector4 Vector, ITexture? Texture)
{
    public float Float => Vector.X;

    public static PropertyValue Of(float f) => new(PropertyKind.Float, new Vector4(f, 0, 0, 0), null);

    public static PropertyValue Of(Vector4 v) => new(PropertyKind.Vector, v, null);

    public static PropertyValue Of(ITexture? t) => new(PropertyKind.Texture, default, t);
}
