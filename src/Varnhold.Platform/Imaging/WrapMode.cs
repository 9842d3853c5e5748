namespace Varnhold.Platform.Imaging;

/// <summary>What a texture shows for coordinates outside 0..1.</summary>
public enum WrapMode
{
    /// <summary>The edge texels stretch outwards.</summary>
    Clamp,
    /// <summary>The picture tiles.</summary>
    Repeat,
}
