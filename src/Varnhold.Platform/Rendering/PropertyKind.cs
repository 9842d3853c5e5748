namespace Varnhold.Platform.Rendering;

/// <summary>What a material property holds. Colours are 4-vectors.</summary>
public enum PropertyKind
{
    Float,
    Vector,
    Texture,
}
